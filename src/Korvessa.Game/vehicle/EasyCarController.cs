/*
 * Simulates a four-wheeled car from the inputs that Move stores. Each frame OnUpdate runs
 * VehicleEngine, which computes the revs and then sets torque, steering and brakes, and afterwards
 * measures currentSpeed and copies the collider poses to the visible wheels. The GearChanging
 * sequence picks currentGear from the speed on its own timer, and its shift flags change revs,
 * power and volume in CalculateRevs. OnFixedUpdate decides whether the car is reversing and on the
 * road, which steers the brake logic and the wheel smoke. Colliders 0 and 1 are the steered front
 * pair, 2 and 3 the rear pair.
 */
using System.Collections;
using System.Numerics;
using Korvessa.Engine;
using Korvessa.Engine.Particles;
using Korvessa.Engine.Physics;
using Korvessa.Engine.Rendering;
using Korvessa.Engine.Storage;

namespace Korvessa;

/// <summary>
/// Makes a car drive: turns throttle, steering and hand brake into wheel torques, brakes, steer
/// angles and grip, runs the automatic gearbox and the rev model, and drives the car's lights,
/// wheel smoke, body shake and the chase cameras' speed effects.
/// </summary>
public sealed class EasyCarController : Behaviour
{
    /// <summary>Metres per second to the car's speed unit (miles per hour).</summary>
    public const float SpeedFactor = 2.2369363f;

    // The gearbox checks about every 0.01 s for the car's whole life; one shared wait keeps that free of garbage.

    public DriveType driveWheels = DriveType.Rear;
    public SceneObject? body;
    public WheelCollider[] Wheel_Colliders = Array.Empty<WheelCollider>();
    public Transform[] Wheel_Transforms = Array.Empty<Transform>();
    public Transform? steeringWheel;
    public Transform? centerOfMass;
    /// <summary>
    /// Length of the velocity, so it is not negative even when rolling backwards; the direction is
    /// held in reversing.
    /// </summary>
    public float currentSpeed;
    public float enginePower = 2000f;
    public float brakePower = 2000f;
    /// <summary>
    /// Full engine power, saved in OnStart. CalculateRevs writes it back to enginePower on ordinary
    /// driving frames, so a lasting change of power has to be made here; a change to enginePower
    /// alone is overwritten.
    /// </summary>
    public float enginePowerTemp;
    public bool nitro_Mode;
    public float maxSteer = 43f;
    /// <summary>
    /// A soft limit: from this speed on VehicleEngine raises the drag, but the motor torque is not
    /// cut.
    /// </summary>
    public float maxSpeed = 74f;
    public float steerSensibility = 10f;
    public float brakeFriction = 4f;
    public float handBrakeFriction = 0.75f;
    public float originalMaxSpeed = 74f;

    /// <summary>Below this speed with no throttle or brake input the brakes hold the car still, at this share of their power.</summary>
    public float idleHoldSpeed = 2f;
    public float idleHoldShare = 0.5f;
    public float throttleInput;
    public float steerInput;
    private bool handBrake;
    public bool reversing;
    private RigidBody? rigid;
    public int numberOfGears = 7;
    public int currentGear;
    /// <summary>
    /// How far the speed has moved through the current gear's band, smoothed, from 0 at its bottom
    /// to 1 at its top.
    /// </summary>
    private float GearFactor;
    public float Revs;
    public float GearShiftDelay = 0.7f;
    /// <summary>
    /// Speed at the top of the last gear's band. Each gear covers nextGearSpeed / numberOfGears,
    /// about 21.4 with the defaults of 150 and 7.
    /// </summary>
    public float nextGearSpeed = 150f;
    /// <summary>
    /// Read at currentGear + 1, so it needs numberOfGears + 1 entries (8 for 7 gears); a shorter
    /// array throws once a high enough gear is reached.
    /// </summary>
    public float[] gearRatio = Array.Empty<float>();
    private bool changingGearUP;
    private bool changingGearDown;
    /// <summary>
    /// While true the engine revs freely: VehicleEngine returns after the rev model, and torque,
    /// steering and brakes are not updated.
    /// </summary>
    public bool Clutch;
    private EasyCarAudio? vehicleAudio;
    public Light[] brakeLights = Array.Empty<Light>();
    public Light[] reverseLights = Array.Empty<Light>();
    public Material? brakeMaterial;
    public float minHDR = 2f;
    public float maxHDR = 4f;
    public ParticleSystem[] smoke = Array.Empty<ParticleSystem>();
    public float smokeSpeed = 2f;
    public bool enableWheelEffects = true;
    private EmissionModule?[] smokesEmission = Array.Empty<EmissionModule?>();
    public SceneObject? rainParticle;
    public string roadTag = "Road";
    private WheelFrictionCurve handBrakeFrictionCurve;
    /// <summary>
    /// Taken from wheel 2 and used as the template for every forward friction change, so the front
    /// wheels get the rear wheel's curve with their own stiffness.
    /// </summary>
    private WheelFrictionCurve brakeFrictionCurve;
    private float defaultStiffness_ForwardWheels;
    private float defaultStiffness_BackwardWheels;
    private float defaultStiffness_Sideways;
    private Transform? rayPosition;
    public float defaultFOV = 55f;
    public float nitroFOV = 70f;
    public float dynamicCameraIntensity = 0.5f;
    private Camera? mainCamera;
    private bool dynamicCamera;
    public float bodyShakeIntensity = 5f;
    public float startDuration = 1.7f;
    public bool exhaustFlame = true;
    public bool shaking;
    public bool isPlayer;
    public bool inRoad = true;
    private int rnd;
    private SmoothFollow? smoothFollow_1;
    private SmoothFollow2? smoothFollow_2;

    // The body's pose before any shake, so it can be put back when the limiter lets go.
    private Quaternion bodyRestRotation = Quaternion.Identity;
    private bool bodyShaken;

    [NonCloned] private Sequence? gearbox;

    internal bool ChangingGearUp => changingGearUP;

    internal bool HandBrakeHeld => handBrake;

    /// <summary>The road ray's origin; the AI driver's ray transform once cars carry one.</summary>
    internal Transform? RayPosition
    {
        get => rayPosition;
        set => rayPosition = value;
    }

    protected override void OnCreated()
    {
        // A stored 0 or 1 overrides the car's own setting; any other value leaves
        // enableWheelEffects as configured.
        var wheelSmoke = ProfileStore.Current.GetInt("Wheel Smoke");
        if (wheelSmoke == 0)
            enableWheelEffects = false;
        else if (wheelSmoke == 1)
            enableWheelEffects = true;
    }

    protected override void OnStart()
    {
        smokesEmission = new EmissionModule?[smoke.Length];
        for (var i = 0; i < smoke.Length; i++)
            smokesEmission[i] = smoke[i]?.Emission;

        BrakeMaterial(minHDR);

        mainCamera = SceneObject.FindWithTag("MainCamera")?.GetComponent<Camera>();
        enginePowerTemp = enginePower;

        smoothFollow_1 = SceneObject.FindFirst<SmoothFollow>();
        smoothFollow_2 = SceneObject.FindFirst<SmoothFollow2>();

        for (var j = 0; j < Wheel_Colliders.Length; j++)
        {
            var marks = Wheel_Colliders[j]?.GetComponent<WheelSkidmarks>();
            if (marks != null)
                marks.wheelID = j;
        }

        if (CompareTag("Player"))
        {
            isPlayer = true;
            dynamicCamera = ProfileStore.Current.GetInt("Dynamic Camera") == 1;
        }

        originalMaxSpeed = maxSpeed;

        gearbox = StartSequence(GearChanging());

        rigid = GetComponent<RigidBody>();
        if (rigid != null && centerOfMass != null)
            rigid.CenterOfMass = centerOfMass.LocalPosition;
        vehicleAudio = GetComponent<EasyCarAudio>();

        // The default grip values must be read before VehicleEngine first overwrites the wheels'
        // friction, because they are what the car returns to after braking, crawling or a
        // hand-brake slide.
        if (Wheel_Colliders.Length > 2)
        {
            handBrakeFrictionCurve = Wheel_Colliders[2].SidewaysFriction;
            brakeFrictionCurve = Wheel_Colliders[2].ForwardFriction;
            defaultStiffness_ForwardWheels = Wheel_Colliders[0].ForwardFriction.Stiffness;
            defaultStiffness_BackwardWheels = Wheel_Colliders[2].ForwardFriction.Stiffness;
            defaultStiffness_Sideways = Wheel_Colliders[2].SidewaysFriction.Stiffness;
        }

        if (body != null)
            bodyRestRotation = body.Transform.LocalRotation;
    }

    protected override void OnEnable()
    {
        // Switching the car's object off stops its sequences; the gearbox has to run again when it comes back.
        if (gearbox != null && !gearbox.IsRunning)
        {
            changingGearUP = false;
            gearbox = StartSequence(GearChanging());
        }
    }

    /// <summary>The player's inputs for this frame; under nitro the throttle is always full.</summary>
    public void Move(float motor, float steer, bool hand)
    {
        handBrake = hand;
        throttleInput = nitro_Mode ? 1f : motor;
        steerInput = steer;
    }

    public void BrakeLights(float value)
    {
        for (var i = 0; i < brakeLights.Length; i++)
        {
            if (brakeLights[i] != null)
                brakeLights[i].Intensity = value;
        }
    }

    public void ReverseLights(float value)
    {
        for (var i = 0; i < reverseLights.Length; i++)
        {
            if (reverseLights[i] != null)
                reverseLights[i].Intensity = value;
        }
    }

    public void BrakeMaterial(float value) => brakeMaterial?.SetColor("_EmissionColor", new Color(value, 0f, 0f, value));

    /// <summary>
    /// Rises quickly at first and flattens toward 1: 2/7 gives 1 - (5/7)², about 0.49.
    /// CalculateRevs uses it so that higher gears start their band at higher revs.
    /// </summary>
    public static float CurveFactor(float factor) => 1f - (1f - factor) * (1f - factor);

    /// <summary>
    /// Linear blend without clamping, so a value outside 0 to 1 goes past the ends.
    /// </summary>
    public static float ULerp(float from, float to, float value) => (1f - value) * from + value * to;

    protected override void OnUpdate()
    {
        if (isPlayer)
            PlayerFeedback();

        // Runs before currentSpeed is measured below, so the engine, steering and brakes work with
        // the speed of the previous frame.
        VehicleEngine();

        if (rigid != null)
            currentSpeed = rigid.Velocity.Length() * SpeedFactor;

        // The shorter array sets the count, so a car may have colliders without visible wheels.
        var wheels = Math.Min(Wheel_Colliders.Length, Wheel_Transforms.Length);
        for (var i = 0; i < wheels; i++)
        {
            if (Wheel_Transforms[i] == null)
                continue;
            Wheel_Colliders[i].GetWorldPose(out var position, out var rotation);
            Wheel_Transforms[i].SetPositionAndRotation(position, rotation);
        }

        // Tilts the wheel by a fixed 34 degrees and turns it six times as far as the front wheel,
        // the other way round: a steer angle of 10 gives -60.
        if (steeringWheel != null && Wheel_Colliders.Length > 0)
            steeringWheel.Rotation = Transform.Rotation * GameMath.Euler(34f, 0f, -6f * Wheel_Colliders[0].SteerAngle);
    }

    /// <summary>Body shake at the rev limiter, the nitro field of view and the gear-shift camera dip.</summary>
    private void PlayerFeedback()
    {
        var dt = Time.DeltaTime;
        if (body != null)
        {
            if (shaking)
            {
                // A fast sine roll about the car's length. With the default intensity of 5 it
                // swings 0.5 degrees while Clutch is set and about 0.29 otherwise.
                var angle = MathF.Sin(30f * Time.TimeSinceStart) * bodyShakeIntensity / (Clutch ? 10f : 17f);
                body.Transform.LocalRotation = bodyRestRotation * GameMath.AngleAxis(angle, Vector3.UnitZ);
                bodyShaken = true;
            }
            else if (bodyShaken)
            {
                body.Transform.LocalRotation = bodyRestRotation;
                bodyShaken = false;
            }
        }

        if (nitro_Mode)
        {
            if (mainCamera != null)
                mainCamera.FieldOfView = GameMath.SmoothStep(mainCamera.FieldOfView, nitroFOV, 1f, dt);
            // Nitro owns the field of view, so the return to the default view and the gear-shift
            // dip are skipped until it ends.
            return;
        }

        if (mainCamera != null)
            mainCamera.FieldOfView = GameMath.SmoothStep(mainCamera.FieldOfView, defaultFOV, 0.77f, dt);
        if (!dynamicCamera)
            return;
        if (smoothFollow_1 != null)
            smoothFollow_1.daynamicCameraIntensity = DynamicCameraStep(smoothFollow_1.daynamicCameraIntensity, dt);
        if (smoothFollow_2 != null)
            smoothFollow_2.daynamicCameraIntensity = DynamicCameraStep(smoothFollow_2.daynamicCameraIntensity, dt);
    }

    /// <summary>
    /// During an upshift the target lies below the current value by a fixed step, so the offset
    /// goes on falling for as long as the shift lasts; afterwards it eases back to 0.
    /// </summary>
    private float DynamicCameraStep(float value, float dt) => changingGearUP
        ? GameMath.SmoothStep(value, value - dynamicCameraIntensity, 1f, dt)
        : GameMath.SmoothStep(value, 0f, 3f, dt);

    public void VehicleEngine()
    {
        // Must come first, and also with Clutch set: it moves the revs and chooses the enginePower
        // that ApplyMotorTorque uses below.
        CalculateRevs();
        if (Clutch || rigid == null || Wheel_Colliders.Length < 4)
            return;

        rigid.Drag = currentSpeed >= maxSpeed ? 0.3f : 0.05f;

        if (isPlayer && vehicleAudio?.shakeUtility is { } shake)
        {
            shake.currentSpeed = currentSpeed;
            shake.offRoadShaking = !inRoad;
        }

        // Up to speed 7 the tyres get the braking grip. ApplyBrakes runs later and rewrites wheels
        // 0 and 1 unless the hand brake is held, so without it only the rear pair keeps this
        // value.
        if (currentSpeed <= 7f)
        {
            for (var i = 0; i < 4; i++)
                SetForwardStiffness(i, brakeFriction);
        }
        else
        {
            SetForwardStiffness(0, defaultStiffness_ForwardWheels);
            SetForwardStiffness(1, defaultStiffness_ForwardWheels);
            SetForwardStiffness(2, defaultStiffness_BackwardWheels);
            SetForwardStiffness(3, defaultStiffness_BackwardWheels);
        }

        ApplyMotorTorque();
        ApplySteering();
        ApplyBrakes();
    }

    private void SetForwardStiffness(int wheel, float stiffness)
    {
        brakeFrictionCurve.Stiffness = stiffness;
        Wheel_Colliders[wheel].ForwardFriction = brakeFrictionCurve;
    }

    private void ApplyMotorTorque()
    {
        var t = throttleInput;
        var power = enginePower;
        // Reverse doubles the pedal's effect and allows full power backwards, while a car not yet
        // reversing gets at most half. With power 2000 and front drive, throttle -0.4 gives -800
        // going forwards and -1600 in reverse; -1 gives -1000 and -2000 after the clamp.
        var k = reversing ? 2f : 1f;
        var lower = reversing ? -power : -0.5f * power;
        // The gear ratio shapes the torque for rear drive alone; the other layouts use the plain
        // power. Either way the clamp below keeps the torque from exceeding enginePower, even with
        // a ratio above 1.
        var baseTorque = driveWheels == DriveType.Rear ? power * gearRatio[currentGear + 1] : power;
        var torque = GameMath.Clamp(t * baseTorque * k, lower, power);
        switch (driveWheels)
        {
            case DriveType.Front:
                Wheel_Colliders[0].MotorTorque = torque;
                Wheel_Colliders[1].MotorTorque = torque;
                break;
            case DriveType.Rear:
                Wheel_Colliders[2].MotorTorque = torque;
                Wheel_Colliders[3].MotorTorque = torque;
                break;
            case DriveType.FrontRear:
                for (var i = 0; i < 4; i++)
                    Wheel_Colliders[i].MotorTorque = torque;
                break;
            case DriveType.AllWheels:
                for (var i = 0; i < Wheel_Colliders.Length; i++)
                    Wheel_Colliders[i].MotorTorque = torque;
                break;
        }
    }

    private void ApplySteering()
    {
        var front0 = Wheel_Colliders[0];
        var front1 = Wheel_Colliders[1];
        var a = front1.SteerAngle;
        // Closes part of the gap to the wanted angle each frame: with sensibility 10 and a frame
        // of 0.02 s, a fifth of it. Both front wheels are set from wheel 1's angle, so they stay
        // parallel.
        var angle = a + (maxSteer * steerInput - a) * GameMath.Clamp01(Time.DeltaTime * steerSensibility);
        // Above speed 10 the lock shrinks with speed; at rest the limit is infinite and does nothing.
        var limit = maxSteer / (currentSpeed / 10f);
        // With the default lock of 43 the limit at speed 40 is 43 / 4 = 10.75 degrees.
        front1.SteerAngle = GameMath.Clamp(angle, -limit, limit);
        front0.SteerAngle = GameMath.Clamp(angle, -limit, limit);
    }

    private void ApplyBrakes()
    {
        var t = throttleInput;
        var w = Wheel_Colliders;
        if (handBrake)
        {
            // The lower sideways grip on the rear pair is what lets the tail slide out; the other
            // branch restores the default as soon as the hand brake is released.
            handBrakeFrictionCurve.Stiffness = handBrakeFriction;
            w[2].SidewaysFriction = handBrakeFrictionCurve;
            w[3].SidewaysFriction = handBrakeFrictionCurve;
            w[2].BrakeTorque = brakePower;
            w[3].BrakeTorque = brakePower;
        }
        else
        {
            handBrakeFrictionCurve.Stiffness = defaultStiffness_Sideways;
            w[2].SidewaysFriction = handBrakeFrictionCurve;
            w[3].SidewaysFriction = handBrakeFrictionCurve;

            // The pedal brakes when it points against the direction of travel above speed 3. At 3
            // or below the same pedal acts as drive, which is how the car goes from stopping to
            // reversing.
            var braking = (t < 0f && !reversing && currentSpeed > 3f) || (t > 0f && reversing && currentSpeed > 3f);
            if (braking)
            {
                SetForwardStiffness(0, brakeFriction);
                SetForwardStiffness(1, brakeFriction);
                // The front wheels brake twice as hard as the rear: with brakePower 2000 and
                // throttle -0.5 they get 1000 each and the rear wheels 500.
                w[0].BrakeTorque = brakePower * MathF.Abs(t);
                w[1].BrakeTorque = brakePower * MathF.Abs(t);
                w[2].BrakeTorque = brakePower * MathF.Abs(0.5f * t);
                w[3].BrakeTorque = brakePower * MathF.Abs(0.5f * t);
                BrakeLights(1f);
                BrakeMaterial(maxHDR);
                ReverseLights(0f);
            }
            else
            {
                // With no pedal at a crawl the brakes hold the car, so it does not creep off on a slope.
                var hold = t == 0f && currentSpeed < idleHoldSpeed ? brakePower * idleHoldShare : 0f;
                w[2].BrakeTorque = hold;
                w[3].BrakeTorque = hold;
                w[0].BrakeTorque = hold;
                w[1].BrakeTorque = hold;
                SetForwardStiffness(0, defaultStiffness_ForwardWheels);
                SetForwardStiffness(1, defaultStiffness_ForwardWheels);
                BrakeLights(0f);
                BrakeMaterial(minHDR);
                ReverseLights(0f);
            }
        }

        // Has to follow the branches above, because the one without braking switches the reverse
        // lights off each frame; here backward throttle in reverse lights them again.
        if (reversing && t < 0f)
        {
            BrakeLights(0f);
            BrakeMaterial(minHDR);
            ReverseLights(1f);
        }
    }

    public void CalculateGearFactor()
    {
        var n = (float)numberOfGears;
        var lower = currentGear / n;
        var upper = (currentGear + 1) / n;
        var x = MathF.Abs(currentSpeed / nextGearSpeed);
        // Position of the speed inside the gear's band. In gear 2 of 7 at speed 60, x is 0.4 and
        // the band runs from 0.286 to 0.429, which gives 0.8. Clamping holds the ends while a
        // shift is still pending.
        var target = lower == upper ? 0f : GameMath.Clamp01((x - lower) / (upper - lower));
        GearFactor = GameMath.SmoothStep(GearFactor, target, 5f, Time.DeltaTime);
    }

    public void CalculateRevs()
    {
        CalculateGearFactor();
        var dt = Time.DeltaTime;
        var t = throttleInput;
        var engine = vehicleAudio?.engineSource;

        if (Clutch)
        {
            // From low revs the needle first has to climb to 0.6; the limiter below starts only
            // from there and only at a throttle of exactly 1.
            if (Revs < 0.6f)
            {
                Revs = GameMath.SmoothStep(Revs, MathF.Abs(t), 10f, dt);
            }
            else if (t != 1f)
            {
                Revs = GameMath.SmoothStep(Revs, MathF.Abs(t), 10f, dt);
                shaking = false;
                if (vehicleAudio != null)
                    vehicleAudio.stopRandom = true;
            }
            else
            {
                // The rev limiter: the needle bounces between 0.6 and 1 every 0.14 s.
                Revs = 0.6f + 0.4f * GameMath.PingPong(Time.TimeSinceStart / 0.07f, 1f);
                shaking = true;
                if (vehicleAudio != null)
                {
                    // Cleared before the call, because the flame sequence ends at its first check
                    // if the stop flag is still set.
                    vehicleAudio.stopRandom = false;
                    if (exhaustFlame)
                        vehicleAudio.Play_RandomFlame_Sound();
                }
            }
        }
        else if (nitro_Mode)
        {
            // Tested before the upshift flag, so under nitro a gear change neither drops the revs
            // nor cuts the power.
            Revs = GameMath.SmoothStep(Revs, 1f, 5f, dt);
            if (engine != null && vehicleAudio != null)
                engine.Pitch = GameMath.SmoothStep(engine.Pitch, 0.95f * vehicleAudio.PitchMax, 1f, dt);
        }
        else if (changingGearUP)
        {
            Revs = GameMath.SmoothStep(Revs, 0.3f, 5f, dt);
            // Two thirds of full power while the gear changes, 2000 becoming about 1333, together
            // with falling revs and a quieter engine.
            enginePower = enginePowerTemp / 1.5f;
            if (engine != null)
                engine.Volume = GameMath.SmoothStep(engine.Volume, 0.1f, 2f, dt);
        }
        else
        {
            var f = currentGear / (float)numberOfGears;
            var lowerEnd = ULerp(0f, 1f, CurveFactor(f));
            var upperEnd = ULerp(1f, 1f, f);
            // Revs climb from the gear's starting level to 1 across its band. In gear 2 of 7 with
            // GearFactor 0.8 the start is about 0.49, so baseRevs is 0.2 * 0.49 + 0.8, about 0.9,
            // before the gear ratio scales it.
            var baseRevs = ULerp(lowerEnd, upperEnd, GearFactor);
            var target = baseRevs * gearRatio[currentGear + 1];
            // After a downshift the revs follow their target far faster. The flag stays set until
            // the next upshift begins, not just for the moment of the change.
            Revs = GameMath.SmoothStep(Revs, target, changingGearDown ? 100f : 1f, dt);
            enginePower = enginePowerTemp;
            if (engine != null && vehicleAudio != null)
                engine.Volume = GameMath.SmoothStep(engine.Volume, vehicleAudio.engineVolume, 2f, dt);
        }
    }

    /// <summary>The automatic gearbox: equal speed bands up to <see cref="nextGearSpeed"/>, checked about every 0.01 s.</summary>
    public IEnumerator GearChanging()
    {
        while (true)
        {
            yield return WaitSeconds(0.01f);
            // Reverse has no gears of its own: it holds gear 0, so driving off forwards starts
            // from the lowest band.
            if (reversing)
            {
                currentGear = 0;
                continue;
            }

            var x = MathF.Abs(currentSpeed / nextGearSpeed);
            // Each gear's share of the scale. With the defaults gear 2 spans speeds of about 42.9
            // to 64.3: below that the box drops a gear, above it shifts up.
            var w = 1f / numberOfGears;
            var g = currentGear;

            // Downshifts take effect at once, one gear per pass, so hard braking steps through the
            // gears about 0.01 s apart. A speed below this band can't also be above it, so the
            // upshift test fails in the same pass.
            if (g > 0 && x < w * g)
            {
                changingGearDown = true;
                currentGear = g - 1;
                if (exhaustFlame)
                {
                    rnd = RandomSource.Shared.Range(0, 2);
                    if (rnd == 1)
                        vehicleAudio?.Play_Flame_Sound();
                }
            }

            if (x > w * (g + 1) && currentGear < numberOfGears - 1)
            {
                changingGearUP = true;
                changingGearDown = false;
                if (isPlayer)
                    vehicleAudio?.Play_ChangeGear_Sound();
                // The old gear stays in force during the delay, and no other shift is considered
                // until it is over; CalculateRevs uses the flag meanwhile to dip the revs and
                // power.
                yield return WaitSeconds(GearShiftDelay);
                changingGearUP = false;
                currentGear += 1;
            }
        }
    }

    protected override void OnFixedUpdate()
    {
        if (rigid != null)
        {
            // Cosine of the angle between the car's nose and its motion. Within 60 degrees of
            // straight ahead or straight back it sets the direction; in a sideways slide, or at
            // rest, where a zero velocity gives 0, reversing keeps its last value.
            var d = Vector3.Dot(GameMath.NormalizeOrZero(Transform.Forward), GameMath.NormalizeOrZero(rigid.Velocity));
            if (d > 0.5f)
            {
                reversing = false;
                if (isPlayer && smoothFollow_2 != null)
                    smoothFollow_2.YOffset = 0f;
            }
            else if (d < -0.5f)
            {
                reversing = true;
                // The chase camera swings round to look backwards only above speed 1, so small
                // rolls don't flip it, and not in the dashboard view.
                if (isPlayer && currentSpeed > 1f && smoothFollow_2 != null && !smoothFollow_2.dashboardCameraMode)
                    smoothFollow_2.YOffset = 180f;
            }
        }

        // Goes before WheelSmoke, which needs this step's inRoad.
        Ground_Check();
        WheelSmoke();
    }

    public void Ground_Check()
    {
        if (rayPosition == null)
            return;
        // Looks 3 units down from the ray's origin. A miss, as in a jump, leaves inRoad as it was,
        // and so does a car without a ray transform.
        if (Physics.Raycast(rayPosition.Position, -rayPosition.Up, out var hit, 3f, Physics.DefaultRaycastLayers))
            inRoad = hit.SceneObject.Tag == roadTag;
    }

    private void WheelSmoke()
    {
        // Null on a car without EasyCarAudio, in which case the forward-driving case below
        // switches the smoke off.
        var checkWheel = vehicleAudio?.checkWheel;
        for (var i = 0; i < smokesEmission.Length; i++)
        {
            var emission = smokesEmission[i];
            if (emission == null)
                continue;
            if (!enableWheelEffects)
            {
                emission.Enabled = false;
            }
            else if (reversing)
            {
                // The smoke keeps whatever state it had while the car rolls backwards.
            }
            else if (currentSpeed > smokeSpeed && checkWheel != null && i < checkWheel.Length && checkWheel[i] && inRoad)
            {
                emission.Enabled = true;
                // The player's wheels smoke twenty times as densely: at speed 50 the rate is 100,
                // against 5 for other cars.
                emission.RateOverTime = isPlayer ? currentSpeed * 2f : currentSpeed / 10f;
            }
            else
            {
                emission.Enabled = false;
            }
        }
    }
}
