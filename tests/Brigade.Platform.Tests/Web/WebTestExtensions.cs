namespace Brigade.Platform.Tests.Web;

internal static class WebTestExtensions
{
    /// <summary>
    /// Sends the request and drains the main-thread queue as a frame loop would, until the outcome is
    /// visible. The bound only keeps a broken build from hanging the test run.
    /// </summary>
    public static WebRequest Run(this WebRequest request)
    {
        var operation = request.SendWebRequest();
        return operation.Pump();
    }

    public static WebRequest Pump(this WebRequestOperation operation)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (operation.keepWaiting)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the web request did not complete");
            Thread.Sleep(5);
            MainThreadQueue.Drain();
        }

        return operation.request;
    }

    public static void WaitUntilTransferFinished(this WebRequest request)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!request.IsTransferFinished)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the transfer did not finish");
            Thread.Sleep(5);
        }
    }
}
