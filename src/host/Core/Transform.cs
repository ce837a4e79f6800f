using System.Numerics;

namespace Checkpoint.Host;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. World values are computed
/// through the parent chain on demand; setting a world value converts it into the local frame.
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    internal Transform(SceneObject owner) => Object = owner;

    public SceneObject Object { get; }
    public Transform? Parent => Object.Parent?.Transform;

    /// <summary>Bumped on every change here or above; lets caches (physics, renderer) know a pose changed.</summary>
    public int Version { get; private set; }

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; Touch(); } }
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); Touch(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; Touch(); } }

    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set => LocalRotation = MathUtil.FromEuler(value);
    }

    public Vector3 Position
    {
        get
        {
            var p = Parent;
            return p == null ? _localPosition : LocalToWorld.Translation;
        }
        set
        {
            var p = Parent;
            if (p == null) { LocalPosition = value; return; }
            Matrix4x4.Invert(p.LocalToWorld, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion Rotation
    {
        get
        {
            if (_rotationVersion == Version) return _worldRotation;
            var p = Parent;
            _worldRotation = p == null ? _localRotation : Quaternion.Normalize(p.Rotation * _localRotation);
            _rotationVersion = Version;
            return _worldRotation;
        }
        set
        {
            var p = Parent;
            LocalRotation = p == null ? value : Quaternion.Inverse(p.Rotation) * value;
        }
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.FromEuler(value);
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Scale in world space, ignoring rotation skew.</summary>
    public Vector3 LossyScale
    {
        get
        {
            var p = Parent;
            return p == null ? _localScale : _localScale * p.LossyScale;
        }
    }

    /// <summary>Row-vector matrix (System.Numerics convention): v' = v * M.</summary>
    public Matrix4x4 LocalMatrix
    {
        get
        {
            // Scale, then rotate, then translate, written out: rows of the rotation scaled, translation last.
            var m = Matrix4x4.CreateFromQuaternion(_localRotation);
            var s = _localScale;
            m.M11 *= s.X; m.M12 *= s.X; m.M13 *= s.X;
            m.M21 *= s.Y; m.M22 *= s.Y; m.M23 *= s.Y;
            m.M31 *= s.Z; m.M32 *= s.Z; m.M33 *= s.Z;
            m.M41 = _localPosition.X; m.M42 = _localPosition.Y; m.M43 = _localPosition.Z;
            return m;
        }
    }

    private int _worldVersion = -1;
    private Matrix4x4 _world;
    private int _rotationVersion = -1;
    private Quaternion _worldRotation;

    /// <summary>Local-to-world matrix, cached until this transform or a parent changes.</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (_worldVersion == Version) return _world;
            var p = Parent;
            _world = p == null ? LocalMatrix : LocalMatrix * p.LocalToWorld;
            _worldVersion = Version;
            return _world;
        }
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(LocalToWorld, out var inv);
        return Vector3.Transform(world, inv);
    }

    /// <summary>Sets world position and rotation at once.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Turns so that forward points at <paramref name="worldPoint"/>.</summary>
    public void LookAt(Vector3 worldPoint) => Rotation = MathUtil.LookRotation(worldPoint - Position, Vector3.UnitY);

    internal void Touch()
    {
        Version++;
        if (Object.ColliderCount > 0) Object.Host.Physics.ObjectMoved(Object);
        var children = Object.ChildList;
        for (int i = 0; i < children.Count; i++) children[i].Transform.Touch();
    }
}
