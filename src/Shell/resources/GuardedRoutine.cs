using System.Collections;

namespace Brigade.Shell;

/// <summary>
/// The update check's routine: the platform's <see cref="NestedRoutine"/> with a fault handler. An exception
/// thrown by any step ends the whole routine and goes to <c>onFault</c> instead of the engine's log alone, so
/// the procedure can still give its caller a defined outcome.
/// </summary>
internal sealed class GuardedRoutine(IEnumerator body, Action<Exception> onFault) : NestedRoutine(body, onFault: onFault);
