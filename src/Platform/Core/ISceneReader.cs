namespace Brigade.Platform.Core;

/// <summary>
/// Reads a scene file for <see cref="SceneManager"/>. The core keeps the scenes; the folder that knows the file
/// format (templates, in Assets) installs the reader, so the core does not stand on it.
/// </summary>
public interface ISceneReader
{
    /// <summary>The scene at <paramref name="path"/>, read and checked; null with the reason when it cannot be used.</summary>
    ISceneContent? Read(string path, out string error);
}
