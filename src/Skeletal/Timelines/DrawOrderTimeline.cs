/*
 * Rebuilds the skeleton's draw order list in place from the key at or before the time, or from the
 * slots' own order before the first key. An order can't be partly blended, so alpha and blend play
 * no role and each key holds until the next.
 */
namespace Skeletal;

/// <summary>The order slots are drawn in: each key lists every slot index, back to front, or is null for the setup order.</summary>
public sealed class DrawOrderTimeline : Timeline
{
    public DrawOrderTimeline(float[] times, int[]?[] orders) : base(times)
    {
        if (orders.Length != times.Length) throw new ArgumentException($"Expected {times.Length} orders, got {orders.Length}.", nameof(orders));
        Orders = orders;
    }

    public int[]?[] Orders { get; }
    public override long PropertyId => Property(TimelineProperty.DrawOrder, 0);

    public override void Apply(Skeleton skeleton, float lastTime, float time, List<SkeletonEvent>? events, float alpha, MixBlend blend)
    {
        int k = KeyAtOrBefore(Times, time);
        Write(skeleton, k < 0 ? null : Orders[k]);
    }

    public override void ResetToSetup(Skeleton skeleton) => Write(skeleton, null);

    private static void Write(Skeleton skeleton, int[]? order)
    {
        var drawOrder = skeleton.DrawOrder;
        var slots = skeleton.Slots;
        drawOrder.Clear();
        if (order is null) { for (int i = 0; i < slots.Count; i++) drawOrder.Add(slots[i]); return; }
        // Order [2, 0, 1] puts slots[2] first, at the back.
        foreach (int i in order) drawOrder.Add(slots[i]);
    }
}
