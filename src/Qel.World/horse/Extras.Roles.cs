using System.Collections;
using Qel.Platform.Core;
using Qel.Platform.Rendering;

namespace Qel.World;

// The scene roles of Extras: a timed helper (keep across scenes, show something later, destroy itself,
// load a scene), a HUD picture fitter, and a random look for dressed-up horses.
public partial class Extras
{
    public bool dontDestroyOnLoad = true;
    public bool waitDestroy;
    public float waitTime = 3f;
    public string levelName = "";
    public GameObject? obj;

    /// <summary>0 the timed role, 1 the save component only, 2 the HUD picture fitter.</summary>
    public int status;
    public bool onEnableCustomise;
    public Material?[] shoesM = Array.Empty<Material?>();
    public Material?[] nameM = Array.Empty<Material?>();
    public GameObject?[] objs = Array.Empty<GameObject?>();
    public int rand;
    public float heightScale;
    public HudImage? gui;
    public float notchMargin;

    /// <summary>More materials the anime mod switches to the toon look.</summary>
    public Material?[] animeMaterials = Array.Empty<Material?>();

    protected override void Start()
    {
        if (status == 0) StartCoroutine(TimedRole());
        else if (status == 2) FitHudPicture();
    }

    IEnumerator TimedRole()
    {
        if (dontDestroyOnLoad) GameObject.DontDestroyOnLoad(GameObject);
        if (obj != null)
        {
            yield return new WaitForSeconds(waitTime);
            obj.SetActive(true);
            if (waitDestroy)
            {
                yield return new WaitForSeconds(waitTime);
                GameObject.Destroy(GameObject);
            }
        }
        else if (waitDestroy)
        {
            yield return new WaitForSeconds(waitTime);
            GameObject.Destroy(GameObject);
        }
        if (levelName != "")
        {
            yield return new WaitForSeconds(waitTime);
            Engine.Scenes.LoadScene(levelName);
        }
    }

    Rect? _layoutInset;
    (int w, int h) _fittedFor;

    protected override void Update()
    {
        // A fitted picture follows the window when it changes size.
        if (status == 2 && _layoutInset != null && _fittedFor != (Screen.Width, Screen.Height)) FitHudPicture();
    }

    /// <summary>Fits the HUD picture to the screen: away from the notch, scaled by screen height / 640.</summary>
    public void FitHudPicture()
    {
        gui ??= GetComponent<HudImage>();
        if (gui != null)
        {
            _layoutInset ??= gui.PixelInset;
            gui.PixelInset = _layoutInset.Value;
        }
        _fittedFor = (Screen.Width, Screen.Height);
        notchMargin = Screen.SafeArea.X;
        heightScale = HudFit.HeightScale;
        if (gui != null) HudFit.Fit(gui, notchMargin, heightScale);
    }

    protected override void OnEnable()
    {
        if (onEnableCustomise) RandomLook();
    }

    /// <summary>A random pair of shoes, a random name colour, or one random item shown.</summary>
    public void RandomLook()
    {
        if (shoesM.Length > 1)
        {
            rand = GameRandom.Range(1, shoesM.Length);
            for (int i = 0; i < 4 && i < objs.Length; i++)
                if (objs[i]?.GetComponent<MeshRenderer>() is { } r && shoesM[rand] is { } m) r.Material = m;
        }
        else if (nameM.Length > 1)
        {
            rand = GameRandom.Range(0, nameM.Length);
            if (objs.Length > 0 && objs[0]?.GetComponent<MeshRenderer>() is { } r && nameM[rand] is { } m) r.Material = m;
        }
        else if (objs.Length > 1)
        {
            if (rand != 0)
                foreach (var o in objs) o?.SetActive(false);
            rand = GameRandom.Range(1, objs.Length);
            objs[rand]?.SetActive(true);
        }
    }
}
