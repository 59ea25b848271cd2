using Brigade.Platform;

namespace Brigade.Desktop;

/// <summary>Receives emulated finger contacts (the engine's input, or a test's recorder).</summary>
public interface ITouchSink
{
    void Begin(int finger, Vector2 position);
    void Move(int finger, Vector2 position);
    void End(int finger, Vector2 position);
}
