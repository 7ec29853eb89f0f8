/*
 * Checks the bounded store of texts and their ETags: an address takes up one place however often
 * it is kept, the oldest gives way to the newest, and a tag that is too long is not held.
 */
namespace ParkGuide.Engine.Tests.Networking;

public sealed class KeptTextsTests
{
    private static Uri At(int i) => new($"http://content.test/{i}.txt");

    [Fact]
    public void The_latest_addresses_are_kept_however_often_one_is_kept_again_or_forgotten()
    {
        var kept = new KeptTexts();
        // Polled again and again, forgotten once and kept again: still one address.
        for (var k = 0; k < 2 * KeptTexts.MaxAddresses; k++) kept.Keep(At(0), "\"a\"", [1]);
        kept.Forget(At(0));
        kept.Keep(At(0), "\"b\"", [2]);
        // Fills the store to exactly MaxAddresses, with address 0 the oldest. Addresses 100 and
        // 101 below are new only while MaxAddresses is at most 100.
        for (var i = 1; i < KeptTexts.MaxAddresses; i++) kept.Keep(At(i), "\"t\"", [3]);
        Assert.Equal("\"b\"", kept.Find(At(0))?.ETag);

        // Each newer address pushes out the oldest, one after the other.
        kept.Keep(At(100), "\"t\"", [4]);
        kept.Keep(At(101), "\"t\"", [5]);
        Assert.Null(kept.Find(At(0)));
        Assert.Null(kept.Find(At(1)));
        Assert.NotNull(kept.Find(At(2)));
        Assert.NotNull(kept.Find(At(101)));
    }

    [Fact]
    public void A_tag_of_the_longest_length_is_kept_and_a_longer_one_forgets_the_address()
    {
        var kept = new KeptTexts();
        kept.Keep(At(0), new string('t', KeptTexts.MaxTagLength), [1]);
        Assert.NotNull(kept.Find(At(0)));
        // The refused answer also drops the earlier one, so no old tag stays behind.
        kept.Keep(At(0), new string('t', KeptTexts.MaxTagLength + 1), [2]);
        Assert.Null(kept.Find(At(0)));
    }
}
