namespace Qel.Platform.Gui;

/// <summary>What the GUI pass hands the renderer: the draw list of the pass just run. The engine's
/// <see cref="Core.Engine.GuiDriver"/> implements this; the window backend reads <see cref="DrawList"/>
/// after the pass and draws it over the 3D scene in order (screen pixels from the top-left). A texture
/// command's Source is in 0..1 of the picture with (0,0) its top-left corner; a negative rectangle width
/// or height mirrors the picture within the rectangle's extent.</summary>
public interface IGuiDrawSource
{
    GuiDrawList DrawList { get; }
}
