using System.Numerics;
using Raylib_cs;

namespace DrivingSchool.Engine.RaylibBackend;

/// <summary>
/// The 3D scene's own target: below a resolution scale of 1 it is smaller than the window and
/// stretched over it with bilinear filtering; with post-processing the grading pass reads it. The
/// interface is drawn afterwards at the window's own size.
/// </summary>
internal sealed partial class SceneRenderer
{
    RenderTexture2D _scaled;
    bool _hasScaled;

    void BeginOffscreen(int width, int height)
    {
        if (!_hasScaled || _scaled.Texture.Width != width || _scaled.Texture.Height != height)
        {
            ReleaseScaled();
            _scaled = Raylib.LoadRenderTexture(width, height);
            Raylib.SetTextureFilter(_scaled.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(_scaled.Texture, TextureWrap.Clamp);
            _hasScaled = true;
        }
        // Also puts back the viewport the shadow pass left at the window's size.
        Raylib.BeginTextureMode(_scaled);
    }

    /// <summary>Stretches <paramref name="source"/> (a render target, stored bottom row first) over the whole window, replacing what is there.</summary>
    static void DrawOverWindow(Texture2D source, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(source, new Rectangle(0, 0, source.Width, -source.Height), new Rectangle(0, 0, width, height), Vector2.Zero, 0, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    void ReleaseScaled()
    {
        if (!_hasScaled) return;
        Raylib.UnloadRenderTexture(_scaled);
        _hasScaled = false;
    }
}
