using Qel.Platform.Core;
using Qel.Platform.Gui;
using Qel.Platform.Rendering;

namespace Qel.Platform.Storage;

/// <summary>A line across the top of every screen while the settings cannot be written to the disk, so the
/// player knows that changes made now may be lost. It goes away by itself once a save succeeds.</summary>
public sealed class SaveProblemNotice : Component
{
    public const string Text = "Your settings cannot be saved right now. The game keeps trying.";

    // One style per notice: its size follows the screen of its own game.
    readonly GUIStyle _style = new("save problem")
    {
        Normal = new GUIStyleState { Fill = new Color(0.55f, 0.08f, 0.08f, 0.9f), TextColor = Color.White },
        Alignment = GuiTextAlign.MiddleCenter,
        CornerRadius = 6,
        Padding = new RectOffset(8, 8, 4, 4),
    };

    /// <summary>The store watched (the installed one when null).</summary>
    public ISaveStatus? Status { get; set; }

    /// <summary>True while the notice is up.</summary>
    public bool Showing => (Status ?? PlayerPrefs.Store as ISaveStatus)?.SaveFailing == true;

    /// <summary>Adds the notice to the game, kept across scene loads.</summary>
    public static SaveProblemNotice AddTo(Engine engine, ISaveStatus? status = null)
    {
        var holder = new GameObject(engine, "Save problem notice");
        GameObject.DontDestroyOnLoad(holder);
        var notice = holder.AddComponent<SaveProblemNotice>();
        notice.Status = status;
        return notice;
    }

    protected override void OnGUI()
    {
        if (!Showing) return;
        // In front of the game's own screens, sized with the screen like the game's own texts.
        GUI.Depth = -10000;
        _style.FontSize = Math.Max(12, Engine.Screen.Height / 45);
        float width = Math.Min(Engine.Screen.Width - 16, _style.FontSize * 39f);
        GUI.Box(new Rect((Engine.Screen.Width - width) / 2, 8, width, _style.FontSize * 1.9f), Text, _style);
    }
}
