using System.Numerics;
using Qel.Platform.Physics;
using Qel.Platform.Rendering;

namespace Qel.World;

// The twelve world mods of bonnie's shop and the fast day cycle. Each setter writes its state field with
// the status given (1 on, anything else off) and names itself in modText.
public abstract partial class WorldController
{
    public const int ModCount = 12;

    static readonly string[] ModLabels =
    {
        "", "Night", "Sunny", "Fast\nDays", "Low\nGravity", "Mega\nPush", "Push vOriv\nHorses", "Snowy\nWeather",
        "Rainy\nWeather", "Horror\nLight", "Mega\nRagdoll", "Anime", "Camera\nDistance",
    };

    static readonly Color GreyAmbient = new(0.55f, 0.55f, 0.55f);

    public static string modLabel(int number) => number >= 1 && number <= ModCount ? ModLabels[number] : "";

    /// <summary>The state field of mod 1..12.</summary>
    public static int modValue(int number) => number switch
    {
        1 => staticV.night, 2 => staticV.sunny, 3 => staticV.days, 4 => staticV.gravity, 5 => staticV.push,
        6 => staticV.pushHorse, 7 => staticV.snowy, 8 => staticV.rainy, 9 => staticV.horror,
        10 => staticV.megaRagdoll, 11 => staticV.anime, 12 => staticV.camDist, _ => 0,
    };

    public void setMod(int number, int status)
    {
        switch (number)
        {
            case 1: setNight(status); break;
            case 2: setSunny(status); break;
            case 3: setDays(status); break;
            case 4: setGravity(status); break;
            case 5: setPush(status); break;
            case 6: setPushHorse(status); break;
            case 7: setSnowy(status); break;
            case 8: setRainy(status); break;
            case 9: setHorror(status); break;
            case 10: setMegaRagdoll(status); break;
            case 11: setAnime(status); break;
            case 12: setCamDist(status); break;
        }
    }

    /// <summary>The bonnie toggle: a mod that is off (0) goes on; any other value, 2 included, goes off.</summary>
    public void toggleMod(int number)
    {
        setMod(number, modValue(number) == 0 ? 1 : 0);
        Save();
    }

    void SetSunIntensity(float intensity)
    {
        if (Sun is { } sun) sun.Intensity = intensity;
    }

    void SetActive(int slot, bool active) => World(slot)?.SetActive(active);

    /// <summary>What night, sunny and fast days all do first: horror light off, grey ambient, sun on,
    /// the other two off and the day cycle stopped.</summary>
    void LightGroupCommon()
    {
        staticV.horror = 0;
        Engine.RenderSettings.AmbientLight = GreyAmbient;
        SetActive(Slots.HorrorLight, false);
        SetActive(Slots.Sun, true);
        CancelInvoke("DayCycle");
    }

    /// <summary>The saved mods at load: of night, sunny, fast days and horror only the first that is on,
    /// then every other mod that is on. A mod that is off leaves the scene as it is.</summary>
    protected void ApplySavedMods()
    {
        if (staticV.night == 1) setNight(1);
        else if (staticV.sunny == 1) setSunny(1);
        else if (staticV.days == 1) setDays(1);
        else if (staticV.horror == 1) setHorror(1);
        if (staticV.gravity == 1) setGravity(1);
        if (staticV.push == 1) setPush(1);
        if (staticV.pushHorse == 1) setPushHorse(1);
        if (staticV.snowy == 1) setSnowy(1);
        if (staticV.rainy == 1) setRainy(1);
        if (staticV.megaRagdoll == 1) setMegaRagdoll(1);
        if (staticV.anime == 1) setAnime(1);
        if (staticV.camDist == 1) setCamDist(1);
    }

    public void setNight(int status)
    {
        LightGroupCommon();
        staticV.sunny = 0;
        staticV.days = 0;
        staticV.night = status;
        SetSunIntensity(status == 1 ? 0f : DefaultLight);
        modText = modLabel(1);
    }

    public void setSunny(int status)
    {
        LightGroupCommon();
        staticV.night = 0;
        staticV.days = 0;
        staticV.sunny = status;
        SetSunIntensity(status == 1 ? DefaultLight + 0.4f : DefaultLight);
        modText = modLabel(2);
    }

    public void setDays(int status)
    {
        LightGroupCommon();
        staticV.night = 0;
        staticV.sunny = 0;
        staticV.days = status;
        if (status == 1)
        {
            multiplierDN = 10;
            dayNight = Sun?.Intensity ?? DefaultLight;
            InvokeRepeating("DayCycle", 0.06f, 0.06f);
        }
        else
        {
            SetSunIntensity(DefaultLight);
            multiplierDN = 1;
        }
        modText = modLabel(3);
    }

    public void setHorror(int status)
    {
        staticV.night = 0;
        setNight(0);
        staticV.sunny = 0;
        setSunny(0);
        staticV.days = 0;
        setDays(0);
        staticV.horror = status;
        if (status == 1)
        {
            Engine.RenderSettings.AmbientLight = Color.Black;
            SetActive(Slots.Sun, false);
            SetActive(Slots.HorrorLight, true);
        }
        else
        {
            SetSunIntensity(DefaultLight);
            Engine.RenderSettings.AmbientLight = GreyAmbient;
            SetActive(Slots.HorrorLight, false);
            SetActive(Slots.Sun, true);
        }
        modText = modLabel(9);
    }

    public void setGravity(int status)
    {
        staticV.gravity = status;
        Physics.Gravity = status == 1 ? new Vector3(0, -4.5f, 0) : new Vector3(0, -9.81f, 0);
        foreach (var body in rigidbodies) if (RestsAsleep(body)) body!.Sleep();
        modText = modLabel(4);
    }

    /// <summary>Which bodies the world puts to sleep when it starts and when gravity changes (online, the
    /// beach balls stay awake).</summary>
    protected virtual bool RestsAsleep(Rigidbody? body) => body != null && !body.IsDestroyed;

    /// <summary>Loose bodies wait asleep until something pushes them.</summary>
    protected void SleepBodies()
    {
        rigidbodies = Engine.FindObjectsOfType<Rigidbody>();
        foreach (var body in rigidbodies) if (RestsAsleep(body)) body!.Sleep();
    }

    public virtual void setPush(int status)
    {
        staticV.push = status;
        if (playerScript != null) playerScript.multiplierPush = status == 1 ? 3 : 1;
        modText = modLabel(5);
    }

    public void setPushHorse(int status)
    {
        staticV.pushHorse = status;
        foreach (var npc in npcs)
            if (npc?.GetComponent<Rigidbody>() is { } body) body.IsKinematic = status != 1;
        foreach (var c in npcColliders) c?.SetActive(status == 1);
        modText = modLabel(6);
    }

    public void setSnowy(int status)
    {
        staticV.snowy = status;
        SetActive(Slots.Snow, status == 1);
        modText = modLabel(7);
    }

    public void setRainy(int status)
    {
        staticV.rainy = status;
        SetActive(Slots.Rain, status == 1);
        modText = modLabel(8);
    }

    public virtual void setMegaRagdoll(int status)
    {
        staticV.megaRagdoll = status;
        if (playerScript != null) playerScript.megaRagdoll = status == 1 ? 2 : 1;
        modText = modLabel(10);
    }

    public virtual void setAnime(int status)
    {
        staticV.anime = status;
        var others = extrasAnime?.animeMaterials ?? Array.Empty<Material?>();
        if (status == 1)
        {
            if (playerMesh?.Material is { } body) body.Shader = toonShader;
            foreach (var list in new[] { skins, manes, shoesM, blockColours, others }) UseShader(list, toonShader);
        }
        else
        {
            UseShader(skins, legacyDiffuse);
            UseShader(shoesM, legacyDiffuse);
            UseShader(manes, transparentDiffuse);
            UseShader(blockColours, mobileDiffuse);
            UseShader(others, mobileDiffuse);
            if (GhostCoat < skins.Length && skins[GhostCoat] is { } ghost) ghost.Shader = transparentDiffuse;
        }
        modText = modLabel(11);
    }

    static void UseShader(Material?[] list, ShaderKind shader)
    {
        foreach (var m in list) if (m != null) m.Shader = shader;
    }

    public void setCamDist(int status)
    {
        staticV.camDist = status;
        if (World(Slots.Camera) is { } camera)
            camera.Transform.LocalPosition = camView == 1 ? Vector3.Zero : ThirdPersonCameraPlace(status);
        modText = modLabel(12);
    }

    protected static Vector3 ThirdPersonCameraPlace(int camDist) => camDist == 1 ? new Vector3(0, 4, -6) : new Vector3(0, 2.5f, -4);

    /// <summary>One tick of the fast day cycle: the sun turns and its light rises to 0.9, then falls to 0.</summary>
    public void DayCycle()
    {
        if (World(Slots.Sun) is { } sunObject)
            sunObject.Transform.RotateAround(sunObject.Transform.Position, Transform.Up, rotateSpeed * multiplierDN);
        if (forwardDay)
        {
            dayNight += dayNightD * multiplierDN;
            if (dayNight > 0.9f)
            {
                dayNight = 0.9f;
                forwardDay = false;
            }
        }
        else
        {
            dayNight -= dayNightN * multiplierDN;
            if (dayNight < 0.01f)
            {
                dayNight = 0f;
                forwardDay = true;
            }
        }
        SetSunIntensity(dayNight);
    }
}
