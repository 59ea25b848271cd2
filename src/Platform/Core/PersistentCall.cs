namespace Brigade.Platform.Core;

/// <summary>
/// A listener saved with an engine event (in a template): calls the method <see cref="methodName"/> of the
/// component <see cref="target"/> with the fixed text <see cref="argument"/> (or without arguments when
/// the method takes none).
/// </summary>
[Serializable]
public sealed class PersistentCall
{
    public Component? target;
    public string methodName = "";
    public string argument = "";

    public PersistentCall() { }

    public PersistentCall(Component? target, string methodName, string argument = "")
    {
        this.target = target;
        this.methodName = methodName;
        this.argument = argument;
    }

    internal void Invoke()
    {
        if (target is null || target.isDestroyed) return;
        var call = MessageTable.FindMessage(target.GetType(), methodName);
        if (call is null)
        {
            Log.Error($"Event listener {target.GetType().Name}.{methodName} does not exist on \"{target.name}\"");
            return;
        }
        call(target, argument);
    }

    public override string ToString() => $"{target?.GetType().Name}.{methodName}(\"{argument}\")";
}
