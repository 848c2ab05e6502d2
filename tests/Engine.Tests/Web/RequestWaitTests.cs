using System.Collections;
using System.Text;

namespace Velkor.Engine.Tests.Web;

/// <summary>
/// Frame by frame: in which frame a routine waiting on a request goes on, depending on when in the frame the
/// request's transfer ends. The server holds its answer until a behaviour of the test lets it go, so the transfer
/// ends at a chosen step of a chosen frame.
/// </summary>
public class RequestWaitTests
{
    static readonly byte[] Body = Encoding.UTF8.GetBytes("the body");

    /// <summary>Starts a routine from Update in the chosen frame that sends the request and notes what it finds when
    /// it goes on; with <see cref="waitForTransfer"/> the Update then waits until the transfer has ended.</summary>
    sealed class Fetcher : Behaviour
    {
        public Func<DownloadHandler> handler = () => new MemoryDownloadHandler();
        public string url = "";
        public long startInFrame = 1;
        public bool waitForTransfer;

        public WebRequest? Request { get; private set; }

        public long ResumedInFrame { get; private set; }

        public string Found { get; private set; } = "";

        protected override void Update()
        {
            if (Runtime.Current.FrameCount != startInFrame)
            {
                return;
            }
            StartCoroutine(Fetch());
            if (waitForTransfer)
            {
                Assert.True(SpinWait.SpinUntil(() => Request!.TransferEnded, TimeSpan.FromSeconds(10)), "the transfer did not end");
            }
        }

        IEnumerator Fetch()
        {
            Request = new WebRequest(url, handler());
            yield return Request.Send();
            ResumedInFrame = Runtime.Current.FrameCount;
            Found = Request.Handler switch
            {
                RecordingHandler recording => $"done={Request.IsDone} error={Request.Error} events={string.Join(",", recording.Events)}",
                MemoryDownloadHandler memory => $"done={Request.IsDone} error={Request.Error} text={memory.Text}",
                _ => "",
            };
        }
    }

    /// <summary>In the chosen frame, lets the server answer from Update or LateUpdate and waits until the
    /// transfer has ended on its pool thread.</summary>
    sealed class Releaser : Behaviour
    {
        public TestHttpServer server = null!;
        public Fetcher fetcher = null!;
        public long frame;
        public bool inLateUpdate;

        protected override void Update()
        {
            if (!inLateUpdate)
            {
                ReleaseIfDue();
            }
        }

        protected override void LateUpdate()
        {
            if (inLateUpdate)
            {
                ReleaseIfDue();
            }
        }

        void ReleaseIfDue()
        {
            if (Runtime.Current.FrameCount != frame)
            {
                return;
            }
            server.OpenGate();
            Assert.True(SpinWait.SpinUntil(() => fetcher.Request!.TransferEnded, TimeSpan.FromSeconds(10)), "the transfer did not end");
        }
    }

    public static TheoryData<string, bool, long> Cases => new()
    {
        // The transfer ends during the updates, before the routines' turn: the routine goes on in that frame.
        { "memory", false, 3 },
        { "streaming", false, 3 },
        // It ends after the routines' turn: the routine goes on in the next frame.
        { "memory", true, 4 },
        { "streaming", true, 4 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_routine_goes_on_in_the_frame_its_request_ended_when_that_was_before_the_routines_turn(string handler, bool inLateUpdate, long expectedFrame)
    {
        using var server = new TestHttpServer();
        server.AddFile("body.txt", Body);
        using var f = new EngineFixture();
        var fetcher = new SceneObject("fetcher").AddComponent<Fetcher>();
        fetcher.url = server.Url("gated/body.txt");
        fetcher.handler = handler == "memory" ? () => new MemoryDownloadHandler() : () => new RecordingHandler(f.Runtime.MainThreadId);
        var releaser = new SceneObject("releaser").AddComponent<Releaser>();
        releaser.server = server;
        releaser.fetcher = fetcher;
        releaser.frame = 3;
        releaser.inLateUpdate = inLateUpdate;

        // Frame 1 sends the request; frame 2 finds it waiting on the server.
        f.Frames(2, 0.02);
        Assert.NotNull(fetcher.Request);
        Assert.False(fetcher.Request.IsDone);
        f.Frames(2, 0.02);

        Assert.Equal(expectedFrame, fetcher.ResumedInFrame);
        // The body handler completed on the main thread before the routine went on.
        Assert.Equal(handler == "memory"
            ? "done=True error= text=the body"
            : "done=True error= events=response 200,length 8,data,complete", fetcher.Found);
        Assert.False((fetcher.Request.Handler as RecordingHandler)?.OffMainThread ?? false);
    }

    [Fact]
    public void A_routine_that_yields_a_request_in_the_updates_goes_on_in_the_same_frame_when_the_transfer_ends_before_its_turn()
    {
        using var server = new TestHttpServer();
        server.AddFile("body.txt", Body);
        using var f = new EngineFixture();
        var fetcher = new SceneObject("fetcher").AddComponent<Fetcher>();
        fetcher.url = server.Url("whole/body.txt");
        fetcher.startInFrame = 2;
        fetcher.waitForTransfer = true;

        f.Frames(2, 0.02);

        Assert.Equal(2, fetcher.ResumedInFrame);
        Assert.Equal("done=True error= text=the body", fetcher.Found);
    }
}
