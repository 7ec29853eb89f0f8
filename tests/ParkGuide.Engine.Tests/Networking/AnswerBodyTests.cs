/*
 * Checks the size limit of AnswerBody.ReadAsync, which returns the bytes of a body up to the limit
 * and null for a longer one, whether or not the length is announced. It also checks that refusing
 * a large body brings on a full garbage collection.
 */
using ParkGuide.Engine.Networking;

namespace ParkGuide.Engine.Tests.Networking;

public sealed class AnswerBodyTests
{
    private const long Limit = 1000;

    /// <summary>A body of a length, announced in Content-Length or not (chunked, compressed).</summary>
    public static TheoryData<long, bool, bool> Bodies => new()
    {
        { Limit, true, true },
        { Limit, false, true },
        { Limit + 1, true, false },
        { Limit + 1, false, false },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public async Task A_body_of_exactly_the_limit_is_read_and_one_byte_more_is_refused(long length, bool announced, bool read)
    {
        var sent = Enumerable.Range(0, (int)length).Select(i => (byte)i).ToArray();
        using var content = new StreamContent(new MemoryStream(sent));
        // The content could work out its length from the seekable memory stream; assigning null
        // suppresses the header, so the limit has to be applied while reading.
        if (!announced) content.Headers.ContentLength = null;

        var body = await AnswerBody.ReadAsync(content, Limit, CancellationToken.None);

        if (read) Assert.Equal(sent, body);
        else Assert.Null(body);
    }

    [Fact]
    public async Task A_refused_body_of_a_large_limit_is_handed_back_to_the_system_at_once()
    {
        // Unannounced, so it is read up to the limit before it is refused.
        using var content = new StreamContent(new MemoryStream(new byte[AnswerBody.GiveBackBytes + 1]));
        content.Headers.ContentLength = null;
        // Taken just before the read, so collections caused by setting up the large array are not
        // counted.
        var collections = GC.CollectionCount(GC.MaxGeneration);

        Assert.Null(await AnswerBody.ReadAsync(content, AnswerBody.GiveBackBytes, CancellationToken.None));

        Assert.True(GC.CollectionCount(GC.MaxGeneration) > collections, "no full collection after the refusal");
    }
}
