using RL = Raylib_cs;

namespace Qel.Platform.Rendering.Raylib;

/// <summary>A depth-only render target the sun's view is drawn into.</summary>
sealed class ShadowMap : IDisposable
{
    public readonly int Size;
    public readonly RL.RenderTexture2D Target;
    public readonly bool Valid;

    public ShadowMap(int size)
    {
        Size = size;
        uint fbo = RL.Rlgl.LoadFramebuffer();
        RL.Rlgl.EnableFramebuffer(fbo);
        uint depth = RL.Rlgl.LoadTextureDepth(size, size, false);
        RL.Rlgl.FramebufferAttach(fbo, depth, RL.FramebufferAttachType.Depth, RL.FramebufferAttachTextureType.Texture2D, 0);
        Valid = RL.Rlgl.FramebufferComplete(fbo);
        RL.Rlgl.DisableFramebuffer();
        Target = new RL.RenderTexture2D
        {
            Id = fbo,
            // BeginTextureMode takes the viewport size from the colour texture, which this target has none of.
            Texture = new RL.Texture2D { Id = 0, Width = size, Height = size, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 },
            Depth = new RL.Texture2D { Id = depth, Width = size, Height = size, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR32 },
        };
    }

    public uint DepthTexture => Target.Depth.Id;

    public void Dispose()
    {
        RL.Rlgl.UnloadTexture(Target.Depth.Id);
        RL.Rlgl.UnloadFramebuffer(Target.Id);
    }
}
