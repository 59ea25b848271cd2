namespace Brigade.Platform.Core;

/// <summary>A scene file that was read and checked, ready to build its root objects when the switch happens.</summary>
public interface ISceneContent
{
    /// <summary>Builds the root objects into <paramref name="scene"/>, inactive; null with the reason when it fails.</summary>
    IReadOnlyList<SceneObject>? Build(Scene scene, out string error);

    /// <summary>Whether root <paramref name="index"/> (of what <see cref="Build"/> gave) starts active.</summary>
    bool StartsActive(int index);
}
