namespace Brigade.Platform.Animation;

/// <summary>What a clip state does once its time runs past the clip's length.</summary>
public enum WrapMode
{
    /// <summary>Use the clip's own wrap mode (on a state), or play once (on a clip).</summary>
    Default = 0,
    /// <summary>Play once, then stop and rewind.</summary>
    Once = 1,
    Loop = 2,
    PingPong = 4,
    /// <summary>Hold the last pose and keep the state playing.</summary>
    ClampForever = 8,
}
