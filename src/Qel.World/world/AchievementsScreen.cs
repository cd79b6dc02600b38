using Qel.Platform.Core;
using Qel.Platform.Gui;
using Qel.Platform.Input;
using Qel.Platform.Rendering;
using Qel.Platform.Social;

namespace Qel.World;

/// <summary>The game's own achievements screen: the seventeen achievements, each locked or unlocked.</summary>
public sealed class AchievementsScreen : Component
{
    public bool isOpen;
    public IReadOnlyList<AchievementState> states = Array.Empty<AchievementState>();
    System.Numerics.Vector2 _scroll;

    public void Open()
    {
        PlayGamesPlatform.Current.LoadAchievements(list => states = list);
        isOpen = true;
    }

    public bool IsUnlocked(string key)
    {
        var id = GPGSIds.IdFor(key);
        return states.Any(s => s.Id == id && s.Completed);
    }

    protected override void OnGUI()
    {
        if (!isOpen) return;
        float hs = Screen.Height / 320f;
        float w = Screen.Width;
        GUI.Depth = -10;
        var panel = new Rect(w / 2 - 150 * hs, 20 * hs, 300 * hs, 280 * hs);
        GUI.Box(panel, "Achievements");
        if (GUI.Button(new Rect(panel.XMax - 34 * hs, panel.Y + 4 * hs, 30 * hs, 24 * hs), "X") || Input.GetKeyDown(Key.Escape))
        {
            isOpen = false;
            return;
        }
        float row = 22 * hs;
        var view = new Rect(0, 0, panel.Width - 30 * hs, row * GPGSIds.All.Count);
        _scroll = GUI.BeginScrollView(new Rect(panel.X + 10 * hs, panel.Y + 34 * hs, panel.Width - 20 * hs, panel.Height - 44 * hs), _scroll, view);
        int i = 0;
        foreach (var (key, title, _) in GPGSIds.All)
        {
            bool done = IsUnlocked(key);
            var previous = GUI.Color;
            GUI.Color = done ? Color.White : new Color(1, 1, 1, 0.45f);
            GUI.Label(new Rect(0, i * row, view.Width, row), "•  " + title + (done ? "  - unlocked" : "  - locked"));
            GUI.Color = previous;
            i++;
        }
        GUI.EndScrollView();
    }
}
