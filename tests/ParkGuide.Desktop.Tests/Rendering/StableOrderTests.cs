using ParkGuide.Desktop.Rendering;

namespace ParkGuide.Desktop.Tests.Rendering;

/// <summary>The drawing's own stable sort gives exactly LINQ's order, ties and odd numbers included.</summary>
public sealed class StableOrderTests
{
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(2, 1)]
    [InlineData(7, 3)]
    [InlineData(64, 2)]
    [InlineData(65, 5)]
    [InlineData(1000, 4)]
    [InlineData(1000, 1000)]
    public void OrdersLikeOrderByThenByDescending(int count, int sortOrders)
    {
        var random = new Random(count * 31 + sortOrders);
        float[] odd = [float.NaN, float.PositiveInfinity, float.NegativeInfinity, -0f, 0f];
        for (var round = 0; round < 20; round++)
        {
            // Few distinct keys, repeated distances and the floats that compare oddly: ties everywhere.
            var items = Enumerable.Range(0, count)
                .Select(i => (Id: i, SortOrder: random.Next(sortOrders), Distance: random.Next(4) == 0 ? odd[random.Next(odd.Length)] : random.Next(6) * 0.5f))
                .ToList();
            var expected = items.OrderBy(p => p.SortOrder).ThenByDescending(p => p.Distance).Select(p => p.Id).ToList();

            // Arrays too small to start with: the sort grows them.
            int[] order = new int[1], scratch = [];
            StableOrder.Sort(ref order, ref scratch, items.Count, (a, b) =>
            {
                var bySortOrder = items[a].SortOrder.CompareTo(items[b].SortOrder);
                return bySortOrder != 0 ? bySortOrder : items[b].Distance.CompareTo(items[a].Distance);
            });

            Assert.Equal(expected, order.Take(count).Select(i => items[i].Id).ToList());
        }
    }
}
