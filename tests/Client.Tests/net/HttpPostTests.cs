using com.tavrin.message;
using com.tavrin.message.general;
using LocalPeers;
using Net;

namespace Client.Tests.net;

/// <summary>The HTTP message post against the login peer, polled by the headless frame loop.</summary>
public class HttpPostTests : IDisposable
{
    private readonly LoginPeer peer = new LoginPeer("127.0.0.1", 1);
    private readonly ClientTestHost host = new ClientTestHost();

    public HttpPostTests()
    {
        host.Frames(1);
        // Echo the account name back as the user id, so each reply can be told apart.
        peer.On((int)ProtobufMessageCommand.LoginRequest, m =>
            PeerMessage.Encode((int)ProtobufMessageCommand.LoginResponse, new LoginResponse { userId = m.Get<LoginRequest>().userName }));
    }

    public void Dispose()
    {
        host.Dispose();
        peer.Dispose();
    }

    private void FramesUntil(Func<bool> done)
    {
        long deadline = Environment.TickCount64 + 60_000;
        while (!done() && Environment.TickCount64 < deadline)
        {
            host.Frames(1);
            Thread.Sleep(1);
        }
        Assert.True(done(), "the post did not complete");
    }

    private static string UserId(MemoryStream mem, int length) => ProtoMsgHeader.GetMsg<LoginResponse>(mem, length).userId;

    [Fact]
    public void TwoPostsInOneFrameUseTwoObjectsAndGetTheirOwnReplies()
    {
        var replies = new Dictionary<string, string>();
        var a = ProtoMsgHttpPost.CreatePost(peer.Url, (int)ProtobufMessageCommand.LoginRequest, new LoginRequest { userName = "alpha" },
            (e, mem, len) => replies["a"] = e + "|" + UserId(mem, len));
        var b = ProtoMsgHttpPost.CreatePost(peer.Url, (int)ProtobufMessageCommand.LoginRequest, new LoginRequest { userName = "beta" },
            (e, mem, len) => replies["b"] = e + "|" + UserId(mem, len));
        Assert.NotSame(a, b);
        FramesUntil(() => replies.Count == 2);
        Assert.Equal("|alpha", replies["a"]);
        Assert.Equal("|beta", replies["b"]);
        Assert.Equal(2, ProtoMsgHttpPost.sm_Posts.Count);
    }

    [Fact]
    public void PostFromTheCompletionCallbackReusesThatObjectAndTheStreamStaysReadable()
    {
        ProtoMsgHttpPost first = null, second = null;
        string firstReply = null, secondReply = null;
        first = ProtoMsgHttpPost.CreatePost(peer.Url, (int)ProtobufMessageCommand.LoginRequest, new LoginRequest { userName = "one" }, (e, mem, len) =>
        {
            second = ProtoMsgHttpPost.CreatePost(peer.Url, (int)ProtobufMessageCommand.LoginRequest, new LoginRequest { userName = "two" },
                (e2, mem2, len2) => secondReply = UserId(mem2, len2));
            // Read after the next post started on the same object.
            firstReply = UserId(mem, len);
        });
        FramesUntil(() => secondReply != null);
        Assert.Same(first, second);
        Assert.Equal("one", firstReply);
        Assert.Equal("two", secondReply);
    }

    [Fact]
    public void AnIdleObjectDestroyedWithTheRootsIsNotReusedAndTheNextPostIsAnswered()
    {
        string reply = null;
        ProtoMsgHttpPost.CreatePost(peer.Url, (int)ProtobufMessageCommand.LoginRequest, new LoginRequest { userName = "first" }, (e, mem, len) => reply = UserId(mem, len));
        FramesUntil(() => reply != null);
        // a new start in the same world: every root goes, the idle request object with them
        foreach (var go in host.Host.World.Roots.ToArray())
            Engine.GameObject.DestroyImmediate(go);
        reply = null;
        var again = ProtoMsgHttpPost.CreatePost(peer.Url, (int)ProtobufMessageCommand.LoginRequest, new LoginRequest { userName = "second" }, (e, mem, len) => reply = UserId(mem, len));
        Assert.False(again.IsDestroyed);
        FramesUntil(() => reply != null);
        Assert.Equal("second", reply);
    }

    [Fact]
    public void PayloadIsCutToItsLengthAndAnEmptyReplyGivesLengthZero()
    {
        peer.On(4242, m => null);
        var bytes = new byte[64];
        BitConverter.TryWriteBytes(bytes, 4242);
        bytes[4] = 0x08;
        bytes[5] = 0x01;
        int length = -1;
        var post = new GameObjectPost(host);
        post.Post(peer.Url, bytes, 6, (e, mem, len) => length = len);
        FramesUntil(() => length >= 0);
        Assert.Equal(0, length);
        Assert.True(peer.Received.Last().Payload.AsSpan().SequenceEqual(bytes.AsSpan(0, 6)));
    }

    [Theory]
    [InlineData("refused")]
    [InlineData("http://user:secret@127.0.0.1:1/login")]
    [InlineData("ftp://127.0.0.1/login")]
    public void FailuresReachTheCallbackAsAnErrorNotAsSuccess(string url)
    {
        if (url == "refused")
            url = "http://127.0.0.1:" + NetTestKit.ClosedPort() + "/login";
        string error = null;
        using var log = Engine.PlatformLog.Capture();
        ProtoMsgHttpPost.CreatePost(url, (int)ProtobufMessageCommand.LoginRequest, new LoginRequest { userName = "x", password = "hunter2" },
            (e, mem, len) => error = e);
        FramesUntil(() => error != null);
        Assert.False(string.IsNullOrEmpty(error));
        Assert.DoesNotContain("secret", error);
        Assert.False(log.Contains("hunter2"));
    }

    [Fact]
    public void HttpsAddressesAreAccepted()
    {
        string error = null;
        // Nothing listens there: the post is made and fails at the connection, not at the address check.
        ProtoMsgHttpPost.CreatePost("https://127.0.0.1:" + NetTestKit.ClosedPort() + "/login", (int)ProtobufMessageCommand.LoginRequest,
            new LoginRequest(), (e, mem, len) => error = e);
        FramesUntil(() => error != null);
        Assert.DoesNotContain("not an http", error);
    }

    /// <summary>A post object made directly (the pool's path is covered by the other tests).</summary>
    private sealed class GameObjectPost
    {
        private readonly ProtoMsgHttpPost post;

        public GameObjectPost(ClientTestHost host)
        {
            post = new Engine.GameObject("ProtoHttpRequest").AddComponent<ProtoMsgHttpPost>();
        }

        public void Post(string url, byte[] bytes, int length, ProtoMsgHttpPost.OnPostComplete handler) => post.Post(url, bytes, length, handler);
    }
}
