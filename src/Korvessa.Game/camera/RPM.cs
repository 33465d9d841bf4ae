using System.Collections;
using System.Globalization;
using Korvessa.Engine;
using Korvessa.Engine.Storage;
using Korvessa.Engine.UI.Drawing;
using Korvessa.Engine.UI.Layout;

namespace Korvessa;

/// <summary>
/// The rev gauge of the race HUD: a needle over a radial dial, a rev bar, and the player car's speed
/// and gear as texts. The speed reads in the gauge's own unit, or in miles per hour when the
/// profile's "SpeedUnit" is 1.
/// </summary>
public sealed class RPM : Behaviour
{
    public const string RadialWarning = "Image must be of type 'Filled' with 'Radial 360' fill method.";

    public Image? rpmSlider;
    public Text? speed;
    public Text? gear;
    public const float DefaultSpeedMultiplier = 1.7f;
    public float speedMultiplier = DefaultSpeedMultiplier;
    public Image? radialImage;
    public RectTransform? targetObject;
    public float minAngle = 30f;
    public float maxAngle = 300f;
    private EasyCarController? carController;
    private float rpm;

    /// <summary>The smoothed revs the bar shows.</summary>
    internal float SmoothedRevs => rpm;

    protected override void OnStart() => StartSequence(FindCar());

    private IEnumerator FindCar()
    {
        yield return Wait.EndOfFrame;
        carController = SceneObject.FindWithTag("Player")?.GetComponent<EasyCarController>();
    }

    protected override void OnUpdate()
    {
        var car = carController;
        if (car == null)
            return;
        if (radialImage == null || radialImage.Type != ImageType.Filled || radialImage.FillMethod != FillMethod.Radial360)
        {
            Log.Warning(RadialWarning);
            return;
        }

        if (targetObject != null)
            targetObject.Rotation = Math.Clamp(radialImage.FillAmount * 360f, minAngle, maxAngle);

        rpm += (car.Revs - rpm) * GameMath.Clamp01(5f * Time.DeltaTime);
        if (rpmSlider != null)
            rpmSlider.FillAmount = Math.Clamp(rpm - 0.1f, 0.07f, 0.7f);

        Span<char> chars = stackalloc char[24];
        if (speed != null)
        {
            var mph = ProfileStore.Current.GetInt("SpeedUnit") == 1;
            speed.SetText(SpeedText(car.currentSpeed, speedMultiplier, mph, chars));
        }

        if (gear != null)
        {
            (car.currentGear + 1).TryFormat(chars, out var written, default, CultureInfo.InvariantCulture);
            gear.SetText(chars[..written]);
        }
    }

    /// <summary>
    /// The speed readout: the car's speed (miles per hour) times the multiplier, rounded half to even,
    /// then " km"; in miles per hour the speed itself, then " mph".
    /// </summary>
    public static ReadOnlySpan<char> SpeedText(float currentSpeed, float multiplier, bool milesPerHour, Span<char> buffer)
    {
        var value = milesPerHour ? currentSpeed : currentSpeed * multiplier;
        var shown = (int)MathF.Round(value, MidpointRounding.ToEven);
        shown.TryFormat(buffer, out var written, default, CultureInfo.InvariantCulture);
        var unit = milesPerHour ? " mph" : " km";
        unit.AsSpan().CopyTo(buffer[written..]);
        return buffer[..(written + unit.Length)];
    }
}
