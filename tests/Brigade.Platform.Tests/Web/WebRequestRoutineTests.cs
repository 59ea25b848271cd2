/*
 * Checks how a routine that yields a web request resumes under a stepped headless host. Fetcher
 * copies what it sees into public fields, and the tests step the host and then read those fields.
 * The loopback server is shared by the tests of the class, while each test gets its own host.
 */
using System.Collections;

namespace Brigade.Platform.Tests.Web;

public sealed class WebRequestRoutineTests : IClassFixture<LoopbackServer>, IDisposable
{
    private readonly LoopbackServer _server;
    private readonly HeadlessHost _host = new();

    public WebRequestRoutineTests(LoopbackServer server) => _server = server;

    public void Dispose() => _host.Dispose();

    private sealed class Fetcher : Component
    {
        public string Url = "";
        /// <summary>
        /// -1 means the step has not been reached; real frame counts are never negative, so the
        /// tests can wait for a value of 0 or more.
        /// </summary>
        public int SentInFrame = -1;
        public int ResumedInFrame = -1;
        public string Text = "";
        public string Error = "";
        public bool DoneWhenResumed;

        public IEnumerator Fetch()
        {
            using var request = WebRequest.Get(Url);
            SentInFrame = Time.frameCount;
            yield return request.SendWebRequest();
            ResumedInFrame = Time.frameCount;
            DoneWhenResumed = request.isDone;
            // Copied out here because the using declaration disposes the request when the routine
            // ends.
            Text = request.text;
            Error = request.error;
        }
    }

    [Theory]
    [InlineData("/ok", "hello", "")]
    [InlineData("/status/404", "body of 404", "HTTP/1.1 404 Not Found")]
    public void A_routine_waiting_on_a_request_resumes_in_a_later_frame_with_the_outcome(string path, string text, string error)
    {
        var fetcher = new SceneObject("fetcher").AddComponent<Fetcher>();
        fetcher.Url = _server.Url(path);
        fetcher.StartRoutine(fetcher.Fetch());

        Assert.True(_host.StepUntil(() => fetcher.ResumedInFrame >= 0, TimeSpan.FromSeconds(30)));

        Assert.True(fetcher.ResumedInFrame > fetcher.SentInFrame);
        Assert.True(fetcher.DoneWhenResumed);
        Assert.Equal((text, error), (fetcher.Text, fetcher.Error));
    }

    [Fact]
    public void A_routine_stopped_while_waiting_never_sees_the_outcome()
    {
        var fetcher = new SceneObject("fetcher").AddComponent<Fetcher>();
        fetcher.Url = _server.Url("/drip");
        fetcher.StartRoutine(fetcher.Fetch());
        _host.Step();

        fetcher.sceneObject.SetActive(false);
        _host.StepSeconds(3f);

        // The field is written right after the yield, so -1 shows that the routine did not
        // continue during the three seconds.
        Assert.Equal(-1, fetcher.ResumedInFrame);
    }
}
