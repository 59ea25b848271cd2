namespace Brigade.Platform;

/// <summary>
/// A clip's curves tied to the objects of one animated tree. Targets are found by path once and found again
/// when the clip changes or a target was destroyed, so sampling every frame does no look-ups.
/// </summary>
internal sealed class ClipBinding
{
    private readonly AnimationClip _clip;
    private readonly Transform _root;
    private Target[] _targets = [];
    private Rotation[] _rotations = [];
    private int _rotationCount;
    private int _boundVersion = -1;

    // The rotation curves of one transform are applied together, from the Euler angles last written, since
    // reading angles back from a rotation can give another triple for the same pose (x past 90 degrees
    // comes back as 180 - x with y and z at 180), and changing one axis of that would turn the object wrongly.
    private struct Rotation
    {
        public Transform Transform;
        public Vector3 Euler;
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
        if (_targets.Length != curves.Count) _targets = new Target[curves.Count];
        if (_rotations.Length < curves.Count) _rotations = new Rotation[curves.Count];
        _rotationCount = 0;
        for (var i = 0; i < curves.Count; i++)
        {
            var c = curves[i];
            var t = c.Path.Length == 0 ? _root : _root.Find(c.Path);
            var target = new Target { Curve = c, Transform = t, Rect = t as RectTransform, Object = t?.SceneObject, Rotation = -1 };
            if (t != null && c.Property is >= AnimatedProperty.LocalRotationX and <= AnimatedProperty.LocalRotationZ)
            {
                var r = 0;
                while (r < _rotationCount && !ReferenceEquals(_rotations[r].Transform, t)) r++;
                if (r == _rotationCount) _rotations[_rotationCount++] = new Rotation { Transform = t };
                target.Rotation = r;
            }
            if (t != null && c.Property is >= AnimatedProperty.ColorR and <= AnimatedProperty.ColorA)
                target.ColorComponent = FindColorComponent(t.SceneObject, c.ComponentType);
            _targets[i] = target;
        }
        _boundVersion = _clip.Version;
    }

    private static Component? FindColorComponent(SceneObject obj, Type? type)
    {
        if (type != null) return obj.GetComponent(type) is { } byType && AnimatedColor.CanDrive(byType) ? byType : null;
        return AnimatedColor.FindOn(obj);
    }

    private bool NeedsRebind()
    {
        if (_boundVersion != _clip.Version) return true;
        foreach (ref readonly var t in _targets.AsSpan())
        {
            if (t.Transform != null && t.Transform.IsDestroyed) return true;
            if (t.ColorComponent != null && t.ColorComponent.IsDestroyed) return true;
        }
        return false;
    }

    public void Apply(float time)
    {
        if (NeedsRebind()) Bind();
        for (var r = 0; r < _rotationCount; r++)
        {
            ref var rot = ref _rotations[r];
            // Something else turned the object since: start from its pose as it is now.
            if (!rot.HasWritten || rot.Transform.LocalRotation != rot.Written) rot.Euler = rot.Transform.LocalEulerAngles;
        }
        foreach (ref readonly var t in _targets.AsSpan())
        {
            if (t.Transform == null) continue;
            var v = t.Curve.Curve.Evaluate(time);
            var tr = t.Transform;
            switch (t.Curve.Property)
            {
                case AnimatedProperty.LocalPositionX: { var p = tr.LocalPosition; p.x = v; tr.LocalPosition = p; break; }
                case AnimatedProperty.LocalPositionY: { var p = tr.LocalPosition; p.y = v; tr.LocalPosition = p; break; }
                case AnimatedProperty.LocalPositionZ: { var p = tr.LocalPosition; p.z = v; tr.LocalPosition = p; break; }
                case AnimatedProperty.LocalRotationX: _rotations[t.Rotation].Euler.x = v; break;
                case AnimatedProperty.LocalRotationY: _rotations[t.Rotation].Euler.y = v; break;
                case AnimatedProperty.LocalRotationZ: _rotations[t.Rotation].Euler.z = v; break;
                case AnimatedProperty.LocalScaleX: { var s = tr.LocalScale; s.x = v; tr.LocalScale = s; break; }
                case AnimatedProperty.LocalScaleY: { var s = tr.LocalScale; s.y = v; tr.LocalScale = s; break; }
                case AnimatedProperty.LocalScaleZ: { var s = tr.LocalScale; s.z = v; tr.LocalScale = s; break; }
                case AnimatedProperty.AnchoredPositionX when t.Rect != null: { var p = t.Rect.AnchoredPosition; p.x = v; t.Rect.AnchoredPosition = p; break; }
                case AnimatedProperty.AnchoredPositionY when t.Rect != null: { var p = t.Rect.AnchoredPosition; p.y = v; t.Rect.AnchoredPosition = p; break; }
                case AnimatedProperty.SizeDeltaX when t.Rect != null: { var s = t.Rect.SizeDelta; s.x = v; t.Rect.SizeDelta = s; break; }
                case AnimatedProperty.SizeDeltaY when t.Rect != null: { var s = t.Rect.SizeDelta; s.y = v; t.Rect.SizeDelta = s; break; }
                case AnimatedProperty.ColorR when t.ColorComponent != null: AnimatedColor.SetChannel(t.ColorComponent, 0, v); break;
                case AnimatedProperty.ColorG when t.ColorComponent != null: AnimatedColor.SetChannel(t.ColorComponent, 1, v); break;
                case AnimatedProperty.ColorB when t.ColorComponent != null: AnimatedColor.SetChannel(t.ColorComponent, 2, v); break;
                case AnimatedProperty.ColorA when t.ColorComponent != null: AnimatedColor.SetChannel(t.ColorComponent, 3, v); break;
                case AnimatedProperty.Active:
                    var on = v >= 0.5f;
                    if (t.Object != null && t.Object.ActiveSelf != on) t.Object.SetActive(on);
                    break;
            }
        }
        for (var r = 0; r < _rotationCount; r++)
        {
            ref var rot = ref _rotations[r];
            if (rot.Transform.IsDestroyed) continue;
            rot.Transform.LocalEulerAngles = rot.Euler;
            rot.Written = rot.Transform.LocalRotation;
            rot.HasWritten = true;
        }
    }
}
