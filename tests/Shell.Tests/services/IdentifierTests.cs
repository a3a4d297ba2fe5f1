/*
 * Tests two identifier services that answer through callbacks. Channel reads its identifier from a
 * text file in the packaged directory, which may take some frames, so its tests step the engine
 * until the callback has run. GI asks the current advertising identifier source, which a test may
 * replace with one that holds the completion until the test answers. Both services keep the first
 * result and give it to later requests at once.
 */
using TALVOR;
using Tests.Common;

namespace Shell.Tests.services;

[Collection("Engine")]
public sealed class ChannelTests : IDisposable
{
    // A space and a '#' in the folder name: the file address must escape them.
    private readonly string _packaged = Path.Combine(Path.GetTempPath(), "shell-test-" + Guid.NewGuid().ToString("N"), "packaged dir #1");
    private readonly EngineScope _e;

    public ChannelTests()
    {
        Directory.CreateDirectory(_packaged);
        // The scope is built here and not in a field initialiser, because its packaged directory
        // has to exist first.
        _e = new EngineScope(packagedDirectory: _packaged);
    }

    public void Dispose()
    {
        _e.Dispose();
        // Deletes the parent, whose name is unique to this test, and so the packaged folder inside
        // it as well. The engine is disposed first, while its directory still exists.
        Directory.Delete(Path.GetDirectoryName(_packaged)!, recursive: true);
    }

    private string CidPath => Path.Combine(_packaged, "cid.txt");

    /// <summary>Requests the identifier and steps frames until the callback has it.</summary>
    private string Request()
    {
        string? received = null;
        Channel.Instance.RequestCID(cid => received = cid);
        _e.StepUntil(() => received is not null, "the channel identifier");
        return received!;
    }

    [Theory]
    [InlineData(" 1001 \n", "1001")]
    [InlineData("\t2002\r\n", "2002")]
    public void The_identifier_is_the_trimmed_text_of_the_packaged_file(string content, string expected)
    {
        File.WriteAllText(CidPath, content);
        // Writing the file isn't enough to make the service ready; that takes a request.
        Assert.False(Channel.Instance.CIDready);

        Assert.Equal(expected, Request());
        Assert.Equal(expected, Channel.Instance.CID);
        Assert.True(Channel.Instance.CIDready);
    }

    [Fact]
    public void Without_the_file_the_identifier_is_0()
    {
        Assert.Equal("0", Request());
        Assert.Equal("0", Channel.Instance.CID);
    }

    [Fact]
    public void Once_read_a_request_is_answered_at_once_without_reading_the_file_again()
    {
        File.WriteAllText(CidPath, "1001");
        Request();
        // With the file gone, the right answer below can come only from the stored identifier.
        File.Delete(CidPath);

        var answers = new List<string>();
        Channel.Instance.RequestCID(answers.Add);
        Channel.Instance.RequestCID(null);

        // No frame was stepped since the requests, so the answer came within the call. The request
        // with a null callback is accepted and adds nothing.
        Assert.Equal(["1001"], answers);
        Assert.Equal("1001", Channel.Instance.CID);
    }
}

[Collection("Engine")]
public sealed class GITests : IDisposable
{
    private readonly EngineScope _e = new();
    public void Dispose() => _e.Dispose();

    /// <summary>A platform that offers the identifier: it keeps each request's completion for the test to answer.</summary>
    private sealed class AcceptingSource : IAdvertisingIdSource
    {
        public List<AdvertisingIdCompletion> Pending { get; } = new();

        public bool TryRequest(AdvertisingIdCompletion completion)
        {
            // Returning true promises an answer later; the test gives it by invoking the stored
            // completion.
            Pending.Add(completion);
            return true;
        }
    }

    [Fact]
    public void The_desktop_refuses_so_the_identifier_is_unsupported()
    {
        var answers = new List<string>();

        GI.Instance.RequestAdvertisingId(answers.Add);
        Assert.Equal(["unsupport|False|not support Advertising Identifiers"], answers);
        // Ready means that the question is settled, not that there is a usable identifier.
        Assert.Equal(("unsupport", true), (GI.Instance.AID, GI.Instance.AIDready));

        GI.Instance.RequestAdvertisingId(answers.Add);
        GI.Instance.RequestAdvertisingId();
        // The answer is identifier, flag and error. The first one carried False and the reason,
        // while a later one has True and an empty error, even for an unsupported identifier.
        Assert.Equal("unsupport|True|", answers[1]);
        Assert.Equal(2, answers.Count);
    }

    [Theory]
    [InlineData("abc", true, "", "abc|True|", "abc")]
    [InlineData("abc", false, "limited", "abc|False|limited", "unsupport")]
    [InlineData("", true, "no identifier", "|True|no identifier", "unsupport")]
    public void The_first_answer_carries_the_platforms_values_and_later_ones_the_stored_identifier(
        string identifier, bool tracking, string error, string firstAnswer, string aid)
    {
        var source = new AcceptingSource();
        AdvertisingId.Source = source;
        var answers = new List<string>();

        GI.Instance.RequestAdvertisingId(answers.Add);
        Assert.Empty(answers);
        // While the answer is outstanding the identifier is an empty string and not yet ready.
        Assert.Equal(("", false), (GI.Instance.AID, GI.Instance.AIDready));

        Assert.Single(source.Pending)(identifier, tracking, error);
        Assert.Equal([firstAnswer], answers);
        // The first callback gets the platform's values unchanged, but the stored value needs both
        // tracking and a non-empty identifier: abc with tracking False is reported as abc and
        // stored as unsupport.
        Assert.Equal((aid, true), (GI.Instance.AID, GI.Instance.AIDready));

        GI.Instance.RequestAdvertisingId(answers.Add);
        Assert.Equal(aid + "|True|", answers[1]);
        // Still one pending completion, so the second request was answered from the stored value
        // and never reached the source.
        Assert.Single(source.Pending);
    }

    [Fact]
    public void A_request_without_a_callback_still_stores_the_answer()
    {
        var source = new AcceptingSource();
        AdvertisingId.Source = source;

        GI.Instance.RequestAdvertisingId();
        source.Pending[0]("abc", true, "");

        Assert.Equal(("abc", true), (GI.Instance.AID, GI.Instance.AIDready));
    }

    [Fact]
    public void A_replaced_source_ends_with_its_engine()
    {
        AdvertisingId.Source = new AcceptingSource();
        // Ends the engine early to see what a new one starts with. Dispose runs again after the
        // test, so the scope has to accept a second call.
        _e.Dispose();
        using var next = new EngineScope();

        Assert.Same(AdvertisingId.PlatformSource, AdvertisingId.Source);
        // A source that returns false must not call the completion as well; the callback fails the
        // test if it does.
        Assert.False(AdvertisingId.Source.TryRequest((_, _, _) => Assert.Fail("the desktop source never answers")));
    }

    [Fact]
    public void Without_a_Java_runtime_the_android_identifier_is_none()
    {
        Assert.Throws<PlatformNotSupportedException>(() => JavaBridge.CurrentActivity());
        // The bridge throws in this environment, as just shown, but GetAndroidID turns that into a
        // fixed answer, and asking again gives the same one.
        Assert.Equal("none", GI.Instance.GetAndroidID());
        Assert.Equal("none", GI.Instance.GetAndroidID());
    }
}
