/*
 * Holds one delayed call: its owner, method name, compiled delegate, due time and repeat rate;
 * only the due time and cancelled flag can change after construction.
 */
namespace Brigade.Platform.Core;

/// <summary>A pending <see cref="Component.Invoke"/> or <see cref="Component.InvokeRepeating"/> call.</summary>
internal sealed class InvokeTimer(Component owner, string methodName, Action<Component> call, double due, float repeatRate)
{
    public Component Owner { get; } = owner;
    public string MethodName { get; } = methodName;
    public Action<Component> Call { get; } = call;
    public double Due = due;
    public float RepeatRate { get; } = repeatRate;
    public bool Cancelled;
}
