namespace DrivingSchool.Engine;

/// <summary>How a mesh's surface is lit and drawn.</summary>
public sealed class Material
{
    /// <summary>Multiplies the mesh's vertex colours.</summary>
    public Rgba Color { get; set; } = Rgba.White;

    /// <summary>Drawn at full brightness without lighting (lit windows, lamps, sky).</summary>
    public bool Unlit { get; set; }

    /// <summary>Light of its own, 0..1, added to the lit colour.</summary>
    public float Emission { get; set; }

    public bool CastsShadows { get; set; } = true;

    public Material Copy() => (Material)MemberwiseClone();
}

/// <summary>Draws a mesh at its object's transform.</summary>
public sealed class MeshView : Behaviour
{
    public Mesh? Mesh { get; set; }

    /// <summary>
    /// A lighter stand-in for <see cref="Mesh"/> (small details left out), drawn instead of it from
    /// <see cref="FarFrom"/> metres on at the lower quality levels; null: always the full mesh.
    /// </summary>
    public Mesh? FarMesh { get; set; }

    /// <summary>Distance from the camera to the mesh's centre where <see cref="FarMesh"/> takes over.</summary>
    public float FarFrom { get; set; } = 100f;

    /// <summary>
    /// A lighter mesh drawn in place of the one on screen into the sun's shadow map: the same shape
    /// without the details that throw no shadow of their own (faces lying on a wall). Null: the mesh
    /// on screen.
    /// </summary>
    public Mesh? ShadowMesh { get; set; }

    public Material Material { get; set; } = new();

    /// <summary>Whether this object throws a shadow from the sun (its material must allow it too).</summary>
    public bool CastsShadows { get; set; } = true;

    protected internal override void OnCopied(Behaviour original) => Material = Material.Copy();
}

/// <summary>A camera: the main one is drawn to the window, looking along its object's forward axis.</summary>
public sealed class CameraView : Behaviour
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float Near { get; set; } = 0.1f;

    public float Far { get; set; } = 1000f;

    public Rgba Background { get; set; } = new(0.53f, 0.72f, 0.9f);

    /// <summary>The camera drawn to the window; the first live main camera wins.</summary>
    public bool IsMain { get; set; } = true;

    /// <summary>Cameras draw in ascending order of depth.</summary>
    public int Depth { get; set; }
}

public enum LightKind
{
    Directional,
    Point,
}

/// <summary>A light: the sun (directional, along its object's forward axis) or a lamp (point, with a range).</summary>
public sealed class LightSource : Behaviour
{
    public LightKind Kind { get; set; } = LightKind.Directional;

    public Rgba Color { get; set; } = Rgba.White;

    public float Intensity { get; set; } = 1f;

    public float Range { get; set; } = 10f;

    public bool Shadows { get; set; } = true;
}

/// <summary>Scene-wide look: ambient light, fog, quality level and post-processing.</summary>
public sealed class RenderSettings
{
    public Rgba Ambient { get; set; } = new(0.35f, 0.38f, 0.45f);

    public Rgba FogColor { get; set; } = new(0.7f, 0.78f, 0.86f);

    /// <summary>Distance where fog starts and where it is complete; 0/0 turns fog off.</summary>
    public float FogStart { get; set; }

    public float FogEnd { get; set; }

    /// <summary>0 Low, 1 Medium, 2 High: the host scales shadows, draw distance and smoothing by it.</summary>
    public int QualityLevel { get; set; }

    /// <summary>Colour grading and vignette over the finished frame (with a soft glow at High).</summary>
    public bool PostProcessing { get; set; }

    /// <summary>The smallest <see cref="ResolutionScale"/> the host draws at.</summary>
    public const float MinResolutionScale = 0.25f;

    /// <summary>
    /// Share of the window's width and height the 3D scene is drawn at (stretched over the window);
    /// the interface is always drawn at full size. Values are clamped to <see cref="MinResolutionScale"/>..1.
    /// </summary>
    public float ResolutionScale
    {
        get => _resolutionScale;
        set => _resolutionScale = float.IsNaN(value) ? 1f : Math.Clamp(value, MinResolutionScale, 1f);
    }

    float _resolutionScale = 1f;

    /// <summary>The size the 3D scene is drawn at in a window of <paramref name="width"/>×<paramref name="height"/> (at least 1×1, never larger).</summary>
    public (int Width, int Height) ScaledSize(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        return (Math.Clamp((int)MathF.Round(width * _resolutionScale), 1, width), Math.Clamp((int)MathF.Round(height * _resolutionScale), 1, height));
    }

    /// <summary>Sun shadows, drawn when the quality level has them and the sun's own switch is on.</summary>
    public bool Shadows { get; set; } = true;

    /// <summary>
    /// A sky behind everything: from the horizon colour (the fog colour when fog is on, else the
    /// camera's background) up to <see cref="SkyColor"/> overhead, with the sun's disc.
    /// </summary>
    public bool Sky { get; set; } = true;

    /// <summary>The sky straight overhead.</summary>
    public Rgba SkyColor { get; set; } = new(0.32f, 0.52f, 0.82f);
}
