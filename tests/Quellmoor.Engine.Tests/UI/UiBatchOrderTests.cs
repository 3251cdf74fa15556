/*
 * Checks UiBatchOrder.Order, which takes a state key and a rectangle for each draw command, fills
 * a list with command indices in drawing order and returns the number of runs. A small table pins
 * exact orders. A random test then checks the rules on larger lists: nothing lost, overlapping
 * pairs kept in order, and no more runs than the given order had.
 */
using Quellmoor.Engine.UI;

namespace Quellmoor.Engine.Tests.UI;

public class UiBatchOrderTests
{
    private const int A = 0, B = 1, Alone = UiBatchOrder.Alone;

    private static RectF At(float x, float y, float size = 10) => new(x, y, size, size);

    /// <summary>
    /// Columns are name, keys, rectangles, expected order as indices, and runs. In the second case
    /// the last A spans x 25 to 35 and overlaps B at 20 to 30, so it must stay behind B, which
    /// makes three runs.
    /// </summary>
    public static TheoryData<string, int[], RectF[], int[], int> Cases => new()
    {
        { "apart, the later A joins the first", [A, B, A], [At(0, 0), At(20, 0), At(40, 0)], [0, 2, 1], 2 },
        { "over the B between, the later A stays after it", [A, B, A], [At(0, 0), At(20, 0), At(25, 5)], [0, 1, 2], 3 },
        { "over the first A only, it still joins: A over A keeps its order", [A, B, A], [At(0, 0), At(20, 0), At(5, 5)], [0, 2, 1], 2 },
        { "a lone one never takes company", [Alone, Alone, A], [At(0, 0), At(20, 0), At(40, 0)], [0, 1, 2], 3 },
        { "nor blocks what does not touch it", [A, Alone, A], [At(0, 0), At(20, 0), At(40, 0)], [0, 2, 1], 2 },
        { "edges that only meet do not overlap", [A, B, A], [At(0, 0), At(10, 0), At(20, 0)], [0, 2, 1], 2 },
        { "an empty rectangle is over nothing", [A, B, A], [At(0, 0), new RectF(0, 0, 0, 50), At(0, 20)], [0, 2, 1], 2 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Commands_join_an_earlier_run_of_their_state_only_past_what_they_do_not_overlap(string name, int[] keys, RectF[] bounds, int[] expected, int runs)
    {
        var order = new List<int>();
        Assert.True(runs == UiBatchOrder.Order(keys, bounds, order), name);
        Assert.True(expected.SequenceEqual(order), $"{name}: {string.Join(",", order)}");
    }

    [Fact]
    public void Any_list_comes_back_whole_with_every_overlapping_pair_in_its_order_and_no_more_runs_than_in_order()
    {
        var random = new Random(7);
        var order = new List<int>();
        for (var round = 0; round < 300; round++)
        {
            var n = random.Next(1, 60);
            // Next(-1, 4) yields -1 to 3, and -1 becomes Alone, so the lists mix four shareable
            // states with commands that join nothing.
            var keys = Enumerable.Range(0, n).Select(_ => random.Next(-1, 4)).Select(k => k < 0 ? Alone : k).ToArray();
            var bounds = Enumerable.Range(0, n).Select(_ => new RectF(random.Next(0, 200), random.Next(0, 200), random.Next(0, 60), random.Next(0, 60))).ToArray();

            var runs = UiBatchOrder.Order(keys, bounds, order);

            // Sorted, the indices must be exactly 0 to n - 1; the next loop relies on this to
            // invert the list, so that at[i] is the place where command i is drawn.
            Assert.Equal(Enumerable.Range(0, n), order.Order());
            var at = new int[n];
            for (var p = 0; p < n; p++) at[order[p]] = p;
            for (var i = 0; i < n; i++)
                for (var j = i + 1; j < n; j++)
                    if (bounds[i].Intersect(bounds[j]) is { width: > 0, height: > 0 })
                        Assert.True(at[i] < at[j], $"round {round}: {j} overlaps {i} but was drawn first");
            // A run starts at the first command, at a change of key and at each Alone: A, A,
            // Alone, Alone makes three.
            var inOrder = 1 + Enumerable.Range(1, n - 1).Count(i => keys[i] != keys[i - 1] || keys[i] == Alone);
            Assert.True(runs <= inOrder, $"round {round}: {runs} runs, {inOrder} in order");
            // the runs counted are the changes of state along the order drawn
            var changes = 1 + Enumerable.Range(1, n - 1).Count(p => keys[order[p]] != keys[order[p - 1]] || keys[order[p]] == Alone);
            Assert.True(changes <= runs, $"round {round}: {changes} changes of state for {runs} runs");
        }
    }
}
