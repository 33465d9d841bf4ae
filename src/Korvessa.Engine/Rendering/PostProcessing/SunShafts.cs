using System.Numerics;

namespace Korvessa.Engine.Rendering.PostProcessing;

/// <summary>
/// Light shafts from the sun: the bright sky around the sun's screen position is blurred radially
/// outward and added over the image. The sun is the object named "Shaft_Caster", found when the effect
/// is created; without one the effect switches itself off.
/// </summary>
public sealed class SunShafts : CameraImageEffect
{
    public const string CasterName = "Shaft_Caster";

    /// <summary>The object whose position is the sun; null switches the effect off.</summary>
    public Transform? SunTransform { get; set; }

    public Color SunColor { get; set; } = new(1f, 0.92f, 0.75f);

    /// <summary>Strength of the added light.</summary>
    public float Intensity { get; set; } = 1.15f;

    /// <summary>Radius around the sun (fraction of the screen height) from which light is taken.</summary>
    public float MaxRadius { get; set; } = 0.75f;

    /// <summary>Luminance below which sky pixels give no light.</summary>
    public float Threshold { get; set; } = 0.35f;

    /// <summary>Length of the radial blur: 1 reaches a fifth of the way to the sun.</summary>
    public float BlurRadius { get; set; } = 2.5f;

    internal override string PassName => "Sun Shafts";

    internal override PostProcessEvent InjectionPoint => PostProcessEvent.BeforeStack;

    internal override int Order => 200;

    protected override void OnCreated()
    {
        var caster = SceneObject.Scene?.FindByName(CasterName, includeInactive: false);
        if (caster != null)
            SunTransform = caster.Transform;
        else
            Enabled = false;
    }

    /// <summary>The sun in viewport units (0..1, y up) in front of the camera, or false when behind it or gone.</summary>
    internal bool SunOnScreen(Camera camera, out Vector2 viewport)
    {
        viewport = default;
        if (SunTransform == null || !SunTransform.SceneObject.IsAlive)
            return false;
        var v = camera.WorldToViewportPoint(SunTransform.Position);
        if (v.Z <= 0f)
            return false;
        viewport = new Vector2(v.X, v.Y);
        return true;
    }

    internal override bool IsReady(PostProcessRenderContext context) => Intensity > 0f && SunOnScreen(context.Camera, out _);

    internal override void Render(PostProcessRenderContext context)
    {
        SunOnScreen(context.Camera, out var sun);
        var sheet = context.PropertySheets.Get(context.Resources.SunShafts);
        var p = sheet.Properties;
        var cmd = context.Command;
        int w = Math.Max(1, context.Width / 4), h = Math.Max(1, context.Height / 4);
        var a = cmd.GetTemporary(w, h);
        var b = cmd.GetTemporary(w, h);
        p.SetTexture(PostProcessIds.DepthTex, context.DepthTexture);
        p.SetVector(PostProcessIds.Params, new Vector4(sun.X, sun.Y, MaxRadius, Threshold));
        p.SetVector(PostProcessIds.Params2, new Vector4(context.Width / (float)Math.Max(1, context.Height), 0f, 0f, 0f));
        cmd.BlitFullscreenTriangle(context.Source, a, sheet, 0);

        // Two radial passes of six taps, fine then six times coarser, so 36 taps reach BlurRadius × 0.2 of the way to the sun.
        var aspect = context.Width / (float)Math.Max(1, context.Height);
        var fine = BlurRadius * 0.012f;
        p.SetVector(PostProcessIds.Params2, new Vector4(aspect, fine, 0f, 0f));
        cmd.BlitFullscreenTriangle(a, b, sheet, 1);
        p.SetVector(PostProcessIds.Params2, new Vector4(aspect, fine * 6f, 0f, 0f));
        cmd.BlitFullscreenTriangle(b, a, sheet, 1);

        p.SetTexture(PostProcessIds.ShaftsTex, a);
        p.SetColor(PostProcessIds.Tint, SunColor * Intensity);
        cmd.BlitFullscreenTriangle(context.Source, context.Destination, sheet, 2);
        cmd.ReleaseTemporary(a);
        cmd.ReleaseTemporary(b);
    }
}
