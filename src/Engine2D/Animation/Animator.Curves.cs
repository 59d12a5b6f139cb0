/*
 * Writes the current state's clip to the objects it animates. Sample turns the animator's running
 * time into a time within the clip and applies each bound curve at it. The first sample of a state
 * calls BindCurves, which resolves paths and components and keeps the result in bindings under the
 * state's index, so later frames skip those lookups. Advance calls Sample last, after any
 * transition has changed the current state.
 */
using System.Numerics;

namespace Engine2D;

public sealed partial class Animator
{
    /// <summary>
    /// Needs a bound controller and a valid current index; Advance returns early when there is no
    /// current state.
    /// </summary>
    private void Sample()
    {
        var state = controller!.States[current];
        var clip = state.Clip;
        if (clip == null || clip.Curves.Count == 0)
        {
            return;
        }

        var len = clip.EffectiveLength;
        float t;
        // A clip of zero length is a single pose at time 0; a remainder by zero would give NaN.
        if (len <= 0f)
        {
            t = 0f;
        }
        else if (clip.Loop)
        {
            // The remainder keeps the sign of time, so backwards play needs the shift: with length
            // 2, time -0.5 gives -0.5 and then 1.5.
            t = time % len;
            if (t < 0f)
            {
                t += len;
            }
        }
        else
        {
            // A clip that does not loop holds its last pose, or its first when played backwards.
            t = Math.Clamp(time, 0f, len);
        }

        // Bound once per state until Bind replaces the array, so children or components added
        // later are not picked up before then.
        var bound = bindings[current] ??= BindCurves(clip);
        for (var i = 0; i < bound.Length; i++)
        {
            // Caught per curve, so one failing target does not stop the rest of the clip.
            try
            {
                bound[i].Apply(t);
            }
            catch (Exception e)
            {
                GameObject.World.ReportException(e, this, "Animator clip");
            }
        }
    }

    private BoundCurve[] BindCurves(AnimationClip clip)
    {
        var result = new BoundCurve[clip.Curves.Count];
        for (var i = 0; i < result.Length; i++)
        {
            var curve = clip.Curves[i];
            var target = string.IsNullOrEmpty(curve.Path) ? Transform : Transform.Find(curve.Path);
            if (target == null)
            {
                Log.Warning($"Animator on '{Name}': clip '{clip.Name}' animates missing child '{curve.Path}'.");
            }

            // A missing child still gets an entry, which Apply skips, so the warning comes once
            // per binding and not every frame.
            result[i] = new BoundCurve(curve, target);
        }

        return result;
    }

    /// <summary>One curve tied to its resolved object and the component it writes.</summary>
    private readonly struct BoundCurve
    {
        private readonly AnimationCurveBinding curve;
        private readonly Transform? transform;
        private readonly IColorTarget? color;
        private readonly IAlphaTarget? alpha;
        private readonly ISpriteTarget? sprite;

        /// <summary>
        /// Looks up all three targets whatever the curve's property; without a transform they stay
        /// null.
        /// </summary>
        public BoundCurve(AnimationCurveBinding curve, Transform? transform)
        {
            this.curve = curve;
            this.transform = transform;
            var go = transform?.GameObject;
            color = go == null ? null : AnimationTargets.ColorOf(go);
            alpha = go == null ? null : AnimationTargets.AlphaOf(go);
            sprite = go == null ? null : AnimationTargets.SpriteOf(go);
        }

        public void Apply(float t)
        {
            var tr = transform;
            // The binding outlives the frame that made it, so its object may have been destroyed
            // since.
            if (tr == null || !tr.IsAlive())
            {
                return;
            }

            switch (curve.Property)
            {
                case AnimatedProperty.LocalPositionX:
                case AnimatedProperty.LocalPositionY:
                case AnimatedProperty.LocalPositionZ:
                    {
                        var p = tr.LocalPosition;
                        // Relies on the X, Y and Z members being consecutive in the enum:
                        // LocalPositionY minus LocalPositionX is axis 1. The scale case does the
                        // same.
                        SetAxis(ref p, curve.Property - AnimatedProperty.LocalPositionX, curve.Evaluate(t));
                        tr.LocalPosition = p;
                        break;
                    }

                case AnimatedProperty.LocalScaleX:
                case AnimatedProperty.LocalScaleY:
                case AnimatedProperty.LocalScaleZ:
                    {
                        var s = tr.LocalScale;
                        SetAxis(ref s, curve.Property - AnimatedProperty.LocalScaleX, curve.Evaluate(t));
                        tr.LocalScale = s;
                        break;
                    }

                case AnimatedProperty.LocalRotationZ:
                    {
                        var e = tr.LocalEulerAngles;
                        // Only z is animated; the x and y angles are written back as read.
                        tr.LocalEulerAngles = new Vector3(e.X, e.Y, curve.Evaluate(t));
                        break;
                    }

                case AnimatedProperty.ColorR:
                case AnimatedProperty.ColorG:
                case AnimatedProperty.ColorB:
                case AnimatedProperty.ColorA:
                    if (color != null)
                    {
                        // Each curve drives one channel, so the colour is read, changed and
                        // written back to keep what the other curves set.
                        var c = color.Color;
                        var v = curve.Evaluate(t);
                        switch (curve.Property)
                        {
                            case AnimatedProperty.ColorR: c.R = v; break;
                            case AnimatedProperty.ColorG: c.G = v; break;
                            case AnimatedProperty.ColorB: c.B = v; break;
                            default: c.A = v; break;
                        }

                        color.Color = c;
                    }

                    break;
                case AnimatedProperty.Alpha:
                    if (alpha != null)
                    {
                        alpha.Alpha = curve.Evaluate(t);
                    }
                    else if (color != null)
                    {
                        // With no alpha target, only the colour's alpha changes and its other
                        // channels stay.
                        color.Color = color.Color.WithAlpha(curve.Evaluate(t));
                    }

                    break;
                case AnimatedProperty.Active:
                    // A curve without keys evaluates to 0 and so deactivates the object.
                    tr.GameObject.SetActive(curve.Evaluate(t) >= 0.5f);
                    break;
                case AnimatedProperty.Sprite:
                    // Without sprite keys EvaluateSprite returns null, which would clear the
                    // sprite, so the curve is skipped.
                    if (sprite != null && curve.SpriteKeys.Count > 0)
                    {
                        var s = curve.EvaluateSprite(t);
                        // Keys are stepped, so the sprite is usually unchanged and the setter is
                        // not called.
                        if (!ReferenceEquals(sprite.Sprite, s))
                        {
                            sprite.Sprite = s;
                        }
                    }

                    break;
            }
        }

        private static void SetAxis(ref Vector3 v, int axis, float value)
        {
            switch (axis)
            {
                case 0: v.X = value; break;
                case 1: v.Y = value; break;
                default: v.Z = value; break;
            }
        }
    }
}
