using Common.SimpleLink;

namespace Scripts.Tests;

public class SimpleLinkTests
{
    private sealed class Node(string name) : SimpleLink.LinkNode
    {
        public string Name { get; } = name;
        public SimpleLink.LinkNode? Next { get; set; }
        public SimpleLink.LinkNode? Pre { get; set; }
        public override string ToString() => Name;
    }

    private static Node[] Chain(params string[] names)
    {
        var nodes = names.Select(n => new Node(n)).ToArray();
        for (int i = 1; i < nodes.Length; i++) nodes[i - 1].AddNode(nodes[i]);
        return nodes;
    }

    private static string Names(SimpleLink.LinkNode any)
    {
        var names = new List<string>();
        any.ForEachNode(n => names.Add(((Node)n).Name));
        return string.Join("-", names);
    }

    private static string NamesBackwards(SimpleLink.LinkNode any)
    {
        var names = new List<string>();
        for (SimpleLink.LinkNode? n = any.Tail(); n is not null; n = n.Pre) names.Add(((Node)n).Name);
        return string.Join("-", names);
    }

    [Fact]
    public void Head_tail_and_count_from_any_node()
    {
        var nodes = Chain("A", "B", "C");
        var (a, b, c) = (nodes[0], nodes[1], nodes[2]);
        Assert.Same(a, b.Head());
        Assert.Same(c, a.Tail());
        Assert.Equal(3, b.Count());
        Assert.Equal(1, new Node("X").Count());
    }

    [Theory]
    [InlineData(1, "A-C", "C")]    // middle node: the next one comes back
    [InlineData(2, "A-B", "B")]    // tail: the previous one comes back
    [InlineData(0, "B-C", "B")]    // head
    public void RemoveNodeSelf_joins_the_neighbours(int index, string left, string returned)
    {
        var nodes = Chain("A", "B", "C");
        var removed = nodes[index];

        var result = removed.RemoveNodeSelf();

        Assert.Equal(returned, ((Node)result!).Name);
        Assert.Equal(left, Names(result));
        Assert.Equal(string.Join("-", left.Split('-').Reverse()), NamesBackwards(result));
        Assert.Null(removed.Next);
        Assert.Null(removed.Pre);
    }

    [Fact]
    public void RemoveNodeSelf_on_a_lone_node_returns_none()
    {
        Assert.Null(new Node("A").RemoveNodeSelf());
    }

    [Theory]
    [InlineData(0, "X-A-B-C")]   // the new head
    [InlineData(1, "A-X-B-C")]
    [InlineData(2, "A-B-X-C")]
    public void InsertNode_at_an_index_counts_from_the_head(int index, string expected)
    {
        var nodes = Chain("A", "B", "C");
        var x = new Node("X");

        nodes[2].InsertNode(index, x);   // any node stands for the list

        Assert.Equal(expected, Names(x));
        Assert.Equal(string.Join("-", expected.Split('-').Reverse()), NamesBackwards(x));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(-1)]
    public void InsertNode_outside_the_list_is_refused(int index)
    {
        var nodes = Chain("A", "B", "C");
        Assert.Throws<ArgumentOutOfRangeException>(() => nodes[0].InsertNode(index, new Node("X")));
        Assert.Equal("A-B-C", Names(nodes[0]));
    }

    [Fact]
    public void Add_insert_push_and_pop()
    {
        var nodes = Chain("A", "C");
        nodes[0].AddNode(new Node("B"));
        Assert.Equal("A-B-C", Names(nodes[0]));

        nodes[0].InsertNode(new Node("0"));
        Assert.Equal("0-A-B-C", Names(nodes[0]));

        nodes[0].PushNode(new Node("D"));
        Assert.Equal("0-A-B-C-D", Names(nodes[0]));
        Assert.Equal("D-C-B-A-0", NamesBackwards(nodes[0]));

        var popped = nodes[0].PopNode();
        Assert.Equal("D", ((Node)popped).Name);
        Assert.Null(popped.Pre);
        Assert.Equal("0-A-B-C", Names(nodes[0]));
    }

    [Fact]
    public void PopNode_on_a_lone_node_returns_it_unlinked()
    {
        var a = new Node("A");
        Assert.Same(a, a.PopNode());
        Assert.Null(a.Next);
        Assert.Null(a.Pre);
    }

    [Fact]
    public void CheckCycle_finds_rings()
    {
        var a = new Node("A");
        var b = new Node("B");
        a.Next = b;
        b.Next = a;
        Assert.True(a.CheckCycle());            // two-node ring

        var nodes = Chain("A", "B", "C", "D");
        Assert.False(nodes[0].CheckCycle());
        nodes[3].Next = nodes[1];               // tail points back to the second node
        Assert.True(nodes[0].CheckCycle());

        Assert.False(new Node("X").CheckCycle());
    }

    [Fact]
    public void ForEachNode_refuses_a_cycle_and_visits_nothing()
    {
        var nodes = Chain("A", "B", "C");
        nodes[2].Next = nodes[0];
        nodes[0].Pre = null;   // keep the walk to the head finite
        int visited = 0;

        var error = Assert.Throws<InvalidOperationException>(() => nodes[0].ForEachNode(_ => visited++));

        Assert.Equal("You can't iterate a cycle link list!", error.Message);
        Assert.Equal(0, visited);
    }

    [Fact]
    public void ForEachNode_walks_from_the_head_and_stops_after_an_unlinked_node()
    {
        var nodes = Chain("A", "B", "C");
        var seen = new List<string>();

        nodes[2].ForEachNode(n =>
        {
            seen.Add(((Node)n).Name);
            if (((Node)n).Name == "B") n.RemoveNodeSelf();
        });

        Assert.Equal(["A", "B"], seen);
        Assert.Equal("A-C", Names(nodes[0]));
    }
}
