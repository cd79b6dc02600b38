using Qel.Platform.Core;
using Qel.Platform.Net;
using Qel.Platform.Physics;
using Qel.Platform.Rendering;
using Qel.World.Content.Catalogues;
using Qel.World.Content.Horse;
using Qel.World.Content.Online;
using Qel.World.Content.World;

namespace Qel.World;

/// <summary>An online map scene: the map the content builds, with the online world controller on
/// "-BrainOnline" (its world objects, sounds, touch controls and network view), the chat's object, and
/// the host-simulated beach balls. The horses arrive over the network once the level is ready.</summary>
public static class OnlineWorld
{
    public const string chatObjectName = "-Chat";

    /// <summary>Puts the chat window onto the world's chat object.</summary>
    public static readonly Action<GameObject, BrainOnline> realChat = (chatObject, _) => ChatObject.Attach(chatObject);

    /// <summary>What makes each map's chat: the real chat window; tests may put a stand-in here.</summary>
    public static Action<GameObject, BrainOnline>? chatBuilder = realChat;

    /// <summary>First fixed network identity of the beach balls.</summary>
    public const int firstBallView = 100;

    public static BrainOnline Build(Engine e, OnlineMap online)
    {
        var rig = WorldBuilder.Build(e, online.Map);
        rig.GameObject.Name = BrainOnline.objectName;
        if (rig.sun != null) rig.sun.Intensity = online.SunIntensity;
        if (rig.camera != null) rig.camera.FarClip = online.CamFarDist;
        var air = e.RenderSettings;
        air.Fog = online.Fog;
        air.FogDensity = online.FogDensity;
        if (rig.camera?.GetComponent<SkyTint>() is { } sky)
        {
            // The map's own daylight is its full day (the dark valley's dim sun too).
            sky.fullDaylight = online.DefaultLight;
            // The map's haze lies over the far land; its sky is a sky of its own above it.
            if (online.FogColor is { } fog) air.FogColor = (sky.dayFog = fog).Value;
            sky.dayHorizon = online.SkyHorizon ?? sky.dayHorizon;
            sky.dayZenith = online.SkyZenith ?? sky.dayZenith;
        }
        var view = rig.GameObject.AddComponent<NetworkView>();
        view.ViewId = OnlineViews.world;
        view.Group = 2;
        ShareBeachBalls(e);

        var chatObject = new GameObject(e, chatObjectName);
        var chatView = chatObject.AddComponent<NetworkView>();
        chatView.ViewId = OnlineViews.chat;
        chatView.Group = 2;

        var brain = Wire(rig, online);
        brain.networkView = view;
        brain.chatObject = chatObject;
        // the camera keeps the local horse in sight once it arrives
        WorldWiring.FinishScene(rig, brain, horse: null);
        rig.GameObject.AddComponent(brain);
        chatBuilder?.Invoke(chatObject, brain);
        brain.chat ??= chatObject.Components.OfType<IChatWindow>().FirstOrDefault();
        return brain;
    }

    static BrainOnline Wire(WorldRig rig, OnlineMap online)
    {
        var e = rig.Engine;
        var helpers = WorldWiring.MakeHelpers(rig);
        var social = WorldWiring.Achievements(e);
        // the touch controls live on the world: the local horse takes them when it arrives
        var hud = HorseHud.Build(e, HudTextures.Set(HudTextures.Look.Default), parent: null, controlAlpha: 0f);
        var brain = new BrainOnline
        {
            gameObjects = Slots(rig),
            guiTextures = hud,
            mapMaxX = online.MapMax, mapMaxXminus = -online.MapMax, mapMaxZ = online.MapMax, mapMaxZminus = -online.MapMax,
            mapMaxY = online.MapMaxY, mapMaxYminus = online.MapMinY, mapWaterY = online.WaterY,
            camFarDist = online.CamFarDist, defaultLight = online.DefaultLight, cameraFarOrig = online.CamFarDist,
        }.Equip(rig, helpers, social);
        (brain.moveJoystick, brain.cameraJoystick, brain.jumpTouchPad, brain.ragdollTouchPad) = WorldWiring.TouchControls(hud);
        return brain;
    }

    /// <summary>The world's objects in the online order, with the sounds the local horse plays from the world.</summary>
    static GameObject?[] Slots(WorldRig rig)
    {
        var e = rig.Engine;
        var w = rig.gameObjects;
        var g = new GameObject?[OnlineSlots.Length];
        var follower = w[WorldSlots.Follower]!.Transform;
        g[OnlineSlots.Sun] = w[WorldSlots.Sun];
        g[OnlineSlots.CameraPivot] = w[WorldSlots.CameraPivot];
        g[OnlineSlots.Camera] = w[WorldSlots.Camera];
        g[OnlineSlots.Bell] = w[WorldSlots.BellSound];
        g[OnlineSlots.HorrorLight] = w[WorldSlots.HorrorLight];
        g[OnlineSlots.Follower] = w[WorldSlots.Follower];
        g[OnlineSlots.Snow] = w[WorldSlots.Snow];
        g[OnlineSlots.Rain] = w[WorldSlots.Rain];
        g[OnlineSlots.DanceMusic] = w[WorldSlots.DanceMusic];
        g[OnlineSlots.SleepSound] = w[WorldSlots.SleepSound];
        g[OnlineSlots.PlayDeadSound] = w[WorldSlots.DeathSound];
        // the supporter badge and fireworks of the offline HUD have no place online
        foreach (var unused in new[] { WorldSlots.SupporterBadge, WorldSlots.Fireworks1, WorldSlots.Fireworks2 })
            if (w[unused] is { } o) e.DestroyImmediate(o);

        GameObject S(string name, string clip, bool loop = false, float pitch = 1f) => HorseParts.Sound(e, follower, name, clip, loop: loop, pitch: pitch);
        g[OnlineSlots.PawSound] = S("Sound Paw", "paw");
        g[OnlineSlots.JumpSound] = S("Sound Jump", "jump");
        g[OnlineSlots.NeighSound] = S("Sound Neigh", "neigh");
        g[OnlineSlots.HoofGround] = S("Sound Hooves", "hoof ground", loop: true);
        g[OnlineSlots.HoofWater] = S("Sound Hooves Water", "hoof water", loop: true);
        for (int i = 0; i < 3; i++)
        {
            g[OnlineSlots.Push1 + i] = S("Sound Push " + (i + 1), "push " + (i + 1));
            g[OnlineSlots.Bump1 + i] = S("Sound Bump " + (i + 1), "bump " + (i + 1));
            g[OnlineSlots.CrownWon1 + i] = S("Sound Crown Won " + (i + 1), "fanfare", pitch: 1f + i * 0.12f);
            g[OnlineSlots.CrownLost1 + i] = S("Sound Crown Lost " + (i + 1), "fall small", pitch: 0.8f + i * 0.1f);
        }
        g[OnlineSlots.BigFall] = S("Sound Big Fall", "fall big");
        g[OnlineSlots.SmallFall] = S("Sound Small Fall", "fall small");
        g[OnlineSlots.KickSound] = S("Sound Kick", "kick");
        return g;
    }

    /// <summary>The beach balls are the host's: it simulates them and streams where they are.</summary>
    static void ShareBeachBalls(Engine e)
    {
        int n = 0;
        foreach (var ball in e.FindAllWithTag("Ball"))
        {
            var view = ball.AddComponent<NetworkView>();
            view.ViewId = firstBallView + n++;
            view.Group = 2;
            view.Observed = ball.AddComponent<NetworkOtherTransform>();
            var trigger = ball.AddComponent<SphereCollider>();
            trigger.Radius = 0.9f;
            trigger.IsTrigger = true;
            ball.AddComponent(new BeachBall { triggerObj = trigger });
        }
    }
}
