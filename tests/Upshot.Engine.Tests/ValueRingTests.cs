namespace Upshot.Engine.Tests;

public class ValueRingTests
{
    [Theory]
    [InlineData(1, 5, 0)]   // grows from one slot
    [InlineData(4, 4, 3)]   // full after wrapping round, then grows
    [InlineData(8, 20, 13)] // many round trips before growing
    public void Items_come_out_in_the_order_they_went_in_across_wrapping_and_growing(int capacity, int kept, int churn)
    {
        var ring = new ValueRing<int>(capacity);
        var model = new Queue<int>();
        int next = 0;
        // Go round the array a few times so the oldest item sits anywhere in it, then fill past its size.
        for (int i = 0; i < churn; i++)
        {
            ring.Add(next); model.Enqueue(next++);
            Assert.Equal(model.Dequeue(), ring.RemoveFirst());
        }
        for (int i = 0; i < kept; i++) { ring.Add(next); model.Enqueue(next++); }
        Assert.Equal(model.Count, ring.Count);
        Assert.Equal(model.ToArray(), Enumerable.Range(0, ring.Count).Select(i => ring[i]));
        ring[0] = -1;
        Assert.Equal(-1, ring.First);
        model.Dequeue();
        ring.RemoveFirst();
        while (model.Count > 0) Assert.Equal(model.Dequeue(), ring.RemoveFirst());
        Assert.Equal(0, ring.Count);
    }

    [Fact]
    public void An_empty_ring_refuses_to_give_an_item_and_an_index_past_its_end()
    {
        var ring = new ValueRing<string>();
        Assert.Throws<InvalidOperationException>(() => ring.RemoveFirst());
        Assert.Throws<InvalidOperationException>(() => ring.First);
        ring.Add("a");
        Assert.Throws<ArgumentOutOfRangeException>(() => ring[1]);
        ring.Clear();
        Assert.Equal(0, ring.Count);
        ring.Add("b");
        Assert.Equal("b", ring[0]);
    }
}
