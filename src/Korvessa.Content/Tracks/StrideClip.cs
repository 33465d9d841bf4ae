/*
 * Poses a body and four limbs from a time and a weight; Apply overwrites the limb rotations and
 * body height outright, so nothing builds up between calls.
 */
using System.Numerics;
using Korvessa.Engine;
using Korvessa.Engine.Animation;

namespace Korvessa.Content.Tracks;

/// <summary>A walking stride for a spectator: legs and arms swing in opposition and the body bobs twice a stride.</summary>
internal sealed class StrideClip : ProceduralClip
{
    private const float LegSwing = 28f, ArmSwing = 22f, Bob = 0.05f;

    private readonly Transform body, leftLeg, rightLeg, leftArm, rightArm;
    private readonly float bodyHeight;

    public StrideClip(Transform body, Transform leftLeg, Transform rightLeg, Transform leftArm, Transform rightArm)
    {
        this.body = body;
        this.leftLeg = leftLeg;
        this.rightLeg = rightLeg;
        this.leftArm = leftArm;
        this.rightArm = rightArm;
        // Every bob is measured from this height, so the body must be at rest when the clip is
        // made.
        bodyHeight = body.LocalPosition.Y;
        Length = 0.9f;
    }

    public override void Apply(float time, float weight)
    {
        // At 0.225 of 0.9 the sine is 1: with weight 1, left leg 28, right leg -28, body 0.05 up.
        var phase = time / Length * 2f * MathF.PI;
        var swing = MathF.Sin(phase) * weight;
        leftLeg.LocalRotation = GameMath.Euler(LegSwing * swing, 0f, 0f);
        rightLeg.LocalRotation = GameMath.Euler(-LegSwing * swing, 0f, 0f);
        leftArm.LocalRotation = GameMath.Euler(-ArmSwing * swing, 0f, 0f);
        rightArm.LocalRotation = GameMath.Euler(ArmSwing * swing, 0f, 0f);
        // X and Z are kept as found; only the height is replaced.
        var p = body.LocalPosition;
        p.Y = bodyHeight + Bob * weight * MathF.Abs(MathF.Sin(phase));
        body.LocalPosition = p;
    }
}
