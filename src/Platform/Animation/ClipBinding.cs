/*
 * Poses an animated tree at a given clip time by evaluating each curve and writing the result to
 * the object it was bound to. Apply is the entry point: it calls Bind when NeedsRebind finds the
 * clip's version changed or a target destroyed, then samples the curves in clip order. Positions,
 * scales, colours and the active flag are written as each curve is reached, while rotation angles
 * are gathered per transform and written once at the end. The bound targets and the last written
 * angles persist between calls.
 */
using Brigade.Platform.Core;
using Brigade.Platform.Math;

namespace Brigade.Platform.Animation;

/// <summary>
/// A clip's curves tied to the objects of one animated tree. Targets are found by path once and found again
/// when the clip changes or a target was destroyed, so sampling every frame does no look-ups.
/// </summary>
internal sealed class ClipBinding
{
    private readonly AnimationClip _clip;
    private readonly Transform _root;
    private Target[] _targets = [];
    /// <summary>
    /// Only the first _rotationCount entries are in use; the array grows with the curve count but
    /// never shrinks.
    /// </summary>
    private Rotation[] _rotations = [];
    private int _rotationCount;
    /// <summary>
    /// Starts at -1 so that a clip at version 0 or above counts as not yet bound.
    /// </summary>
    private int _boundVersion = -1;

    // The rotation curves of one transform are applied together, from the Euler angles last written, since
    // reading angles back from a rotation can give another triple for the same pose (x past 90 degrees
    // comes back as 180 - x with y and z at 180), and changing one axis of that would turn the object wrongly.
    private struct Rotation
    {
        public Transform Transform;
        public Vector3 Euler;
        /// <summary>
        /// The rotation as the transform reported it after the last write; a different value at the
        /// next Apply means other code turned the object.
        /// </summary>
        public Quaternion Written;
        public bool HasWritten;
    }

    private struct Target
    {
        public ClipCurve Curve;
        public Transform? Transform;
        public RectTransform? Rect;
        public Component? ColorComponent;
        public SceneObject? Object;
        /// <summary>
        /// Index into _rotations, or -1 when the curve is not a rotation or its path found nothing.
        /// </summary>
        public int Rotation;
    }

    public ClipBinding(AnimationClip clip, Transform root)
    {
        _clip = clip;
        _root = root;
    }

    public AnimationClip Clip => _clip;

    private void Bind()
    {
        var curves = _clip.curves;
        // The length must match the curve count exactly, because Apply and NeedsRebind walk the
        // whole array.
        if (_targets.Length != curves.Count) _targets = new Target[curves.Count];
        if (_rotations.Length < curves.Count) _rotations = new Rotation[curves.Count];
        _rotationCount = 0;
        for (var i = 0; i < curves.Count; i++)
        {
            var c = curves[i];
            // A path that finds nothing leaves the transform null; Apply skips that curve, and the
            // path is tried again only at the next Bind.
            var t = c.path.Length == 0 ? _root : _root.Find(c.path);
            var target = new Target { Curve = c, Transform = t, Rect = t as RectTransform, Object = t?.sceneObject, Rotation = -1 };
            // The range tests here and for colours rely on the enum keeping each group's members
            // adjacent and in order.
            if (t != null && c.property is >= AnimatedProperty.LocalRotationX and <= AnimatedProperty.LocalRotationZ)
            {
                // Curves on the same transform share one entry: with X and Y curves on one arm,
                // the first adds entry 0 and the second finds it. A new entry has HasWritten
                // false, so the next Apply starts from the current pose.
                var r = 0;
                while (r < _rotationCount && !ReferenceEquals(_rotations[r].Transform, t)) r++;
                if (r == _rotationCount) _rotations[_rotationCount++] = new Rotation { Transform = t };
                target.Rotation = r;
            }
            if (t != null && c.property is >= AnimatedProperty.ColorR and <= AnimatedProperty.ColorA)
                target.ColorComponent = FindColorComponent(t.sceneObject, c.componentType);
            _targets[i] = target;
        }
        _boundVersion = _clip.Version;
    }

    private static Component? FindColorComponent(SceneObject obj, Type? type)
    {
        // A named type that is absent or cannot be driven gives null, with no fallback to another
        // component.
        if (type != null) return obj.GetComponent(type) is { } byType && AnimatedColor.CanDrive(byType) ? byType : null;
        return AnimatedColor.FindOn(obj);
    }

    private bool NeedsRebind()
    {
        if (_boundVersion != _clip.Version) return true;
        foreach (ref readonly var t in _targets.AsSpan())
        {
            if (t.Transform != null && t.Transform.isDestroyed) return true;
            if (t.ColorComponent != null && t.ColorComponent.isDestroyed) return true;
        }
        return false;
    }

    /// <summary>
    /// Takes a time within the clip; callers do the looping or bouncing first.
    /// </summary>
    public void Apply(float time)
    {
        if (NeedsRebind()) Bind();
        for (var r = 0; r < _rotationCount; r++)
        {
            ref var rot = ref _rotations[r];
            // Something else turned the object since: start from its pose as it is now.
            if (!rot.HasWritten || rot.Transform.localRotation != rot.Written) rot.Euler = rot.Transform.localEulerAngles;
        }
        foreach (ref readonly var t in _targets.AsSpan())
        {
            if (t.Transform == null) continue;
            var v = t.Curve.curve.Evaluate(time);
            var tr = t.Transform;
            switch (t.Curve.property)
            {
                // Reads the whole vector back and changes one axis, so axes without a curve keep
                // their values.
                case AnimatedProperty.LocalPositionX: { var p = tr.localPosition; p.x = v; tr.localPosition = p; break; }
                case AnimatedProperty.LocalPositionY: { var p = tr.localPosition; p.y = v; tr.localPosition = p; break; }
                case AnimatedProperty.LocalPositionZ: { var p = tr.localPosition; p.z = v; tr.localPosition = p; break; }
                // Only stored here; the loop at the end writes all three angles together.
                case AnimatedProperty.LocalRotationX: _rotations[t.Rotation].Euler.x = v; break;
                case AnimatedProperty.LocalRotationY: _rotations[t.Rotation].Euler.y = v; break;
                case AnimatedProperty.LocalRotationZ: _rotations[t.Rotation].Euler.z = v; break;
                case AnimatedProperty.LocalScaleX: { var s = tr.localScale; s.x = v; tr.localScale = s; break; }
                case AnimatedProperty.LocalScaleY: { var s = tr.localScale; s.y = v; tr.localScale = s; break; }
                case AnimatedProperty.LocalScaleZ: { var s = tr.localScale; s.z = v; tr.localScale = s; break; }
                case AnimatedProperty.AnchoredPositionX when t.Rect != null: { var p = t.Rect.anchoredPosition; p.x = v; t.Rect.anchoredPosition = p; break; }
                case AnimatedProperty.AnchoredPositionY when t.Rect != null: { var p = t.Rect.anchoredPosition; p.y = v; t.Rect.anchoredPosition = p; break; }
                case AnimatedProperty.SizeDeltaX when t.Rect != null: { var s = t.Rect.sizeDelta; s.x = v; t.Rect.sizeDelta = s; break; }
                case AnimatedProperty.SizeDeltaY when t.Rect != null: { var s = t.Rect.sizeDelta; s.y = v; t.Rect.sizeDelta = s; break; }
                case AnimatedProperty.ColorR when t.ColorComponent != null: AnimatedColor.SetChannel(t.ColorComponent, 0, v); break;
                case AnimatedProperty.ColorG when t.ColorComponent != null: AnimatedColor.SetChannel(t.ColorComponent, 1, v); break;
                case AnimatedProperty.ColorB when t.ColorComponent != null: AnimatedColor.SetChannel(t.ColorComponent, 2, v); break;
                case AnimatedProperty.ColorA when t.ColorComponent != null: AnimatedColor.SetChannel(t.ColorComponent, 3, v); break;
                case AnimatedProperty.Active:
                    // Turns the curve into a switch: 0.5 is on, 0.49 is off. SetActive is called
                    // only on a change.
                    var on = v >= 0.5f;
                    if (t.Object != null && t.Object.activeSelf != on) t.Object.SetActive(on);
                    break;
            }
        }
        for (var r = 0; r < _rotationCount; r++)
        {
            ref var rot = ref _rotations[r];
            // A transform destroyed while the curves were being applied is skipped, and the next
            // Apply binds again.
            if (rot.Transform.isDestroyed) continue;
            rot.Transform.localEulerAngles = rot.Euler;
            rot.Written = rot.Transform.localRotation;
            rot.HasWritten = true;
        }
    }
}
