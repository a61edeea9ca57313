using System.Numerics;

namespace Hitch.Game.Paths;

/// <summary>
/// Dijkstra's search over a node list with a binary heap, O((n + e) log n), giving exactly the route of
/// the plain method that re-sorts the whole unvisited list (a stable sort by distance) before each pick.
/// <para>
/// Why a heap can match it, ties included: after every such sort the list is ordered by distance and,
/// among equal distances, by the order of the previous list. Give each node a sequence number that
/// starts as its index in the node list and is renewed, from a counter that only grows, whenever its
/// distance drops. Then the list is always ordered by (distance, sequence): a node that keeps its
/// distance stands, among its new equals, before every node that just dropped to it (those were
/// further before); and nodes that drop in the same step keep their former order, which is why they
/// are renumbered in the order of their former (distance, sequence). Keys are unique, so the heap's
/// minimum is the list's first node.
/// </para>
/// <para>
/// Distances are floats summed in the same order as the plain method, so they are bit-identical. A node
/// already taken never gets shorter (float addition of a non-negative length never goes below the
/// sum's first term), and nodes left at the largest float can lower nothing, so they need no heap entry:
/// once the heap is empty an end in the graph that was not reached comes out alone.
/// </para>
/// Scratch arrays are kept between searches; single-threaded, like the rest of the game logic.
/// </summary>
internal sealed class RouteSearch
{
    private readonly Dictionary<Node, int> slotOf = new(ReferenceEqualityComparer.Instance);
    private Node[] nodes = [];
    private Vector3[] position = [];
    private float[] dist = [];
    private int[] seq = [];
    private int[] pred = [];
    private int[] heapIndex = [];    // -1 not in the heap, -2 taken
    private int[] heap = [];
    private int heapCount;
    private Lowered[] lowered = [];

    private struct Lowered
    {
        public int Slot;
        public float OldDist;
        public int OldSeq;
    }

    /// <summary>Appends the route from start to end to <paramref name="route"/> (start and end differ).</summary>
    public void Run(List<Node> graphNodes, Node start, Node end, List<Node> route)
    {
        int n = Prepare(graphNodes);
        int nextSeq = n;
        heapCount = 0;

        // A start outside the graph is never taken, so nothing is lowered.
        if (slotOf.TryGetValue(start, out int s))
        {
            dist[s] = 0f;
            Push(s);
        }
        int endSlot = slotOf.TryGetValue(end, out int e) ? e : -1;

        while (heapCount > 0)
        {
            int cur = Pop();
            if (cur == endSlot)
            {
                BuildRoute(cur, route);
                return;
            }
            float d = dist[cur];
            var from = position[cur];
            var links = nodes[cur].connections;
            int loweredCount = 0;
            for (int i = 0; i < links.Count; i++)
            {
                var link = links[i];
                if (link is null || !slotOf.TryGetValue(link, out int nb)) continue;
                float alt = d + Vector3.Distance(from, position[nb]);
                if (!(alt < dist[nb])) continue;
                if (heapIndex[nb] == -2)
                {
                    // Cannot happen (see above); kept so that the result follows the plain method regardless.
                    dist[nb] = alt;
                    pred[nb] = cur;
                    continue;
                }
                // Repeated connections give the same alt, so a node is lowered at most once per step.
                if (loweredCount == lowered.Length) Array.Resize(ref lowered, Math.Max(8, loweredCount * 2));
                lowered[loweredCount++] = new Lowered { Slot = nb, OldDist = dist[nb], OldSeq = seq[nb] };
                dist[nb] = alt;
                pred[nb] = cur;
            }
            if (loweredCount == 0) continue;
            var batch = lowered.AsSpan(0, loweredCount);
            if (loweredCount > 1) batch.Sort(static (a, b) => a.OldDist != b.OldDist ? a.OldDist.CompareTo(b.OldDist) : a.OldSeq.CompareTo(b.OldSeq));
            foreach (ref readonly var l in batch)
            {
                seq[l.Slot] = nextSeq++;
                if (heapIndex[l.Slot] < 0) Push(l.Slot);
                else SiftUp(heapIndex[l.Slot]);
            }
        }
        // Everything reachable is taken; the unreached nodes would follow at the largest distance.
        if (endSlot >= 0) route.Add(end);
    }

    /// <summary>Gives each distinct node a slot in list order; a repeated entry adds nothing to the outcome.</summary>
    private int Prepare(List<Node> graphNodes)
    {
        slotOf.Clear();
        int capacity = graphNodes.Count;
        if (nodes.Length < capacity)
        {
            nodes = new Node[capacity];
            position = new Vector3[capacity];
            dist = new float[capacity];
            seq = new int[capacity];
            pred = new int[capacity];
            heapIndex = new int[capacity];
            heap = new int[capacity];
        }
        int n = 0;
        foreach (var node in graphNodes)
        {
            if (node is null || !slotOf.TryAdd(node, n)) continue;
            nodes[n] = node;
            position[n] = node.Transform.Position;
            dist[n] = float.MaxValue;
            seq[n] = n;
            pred[n] = -1;
            heapIndex[n] = -1;
            n++;
        }
        Array.Clear(nodes, n, nodes.Length - n);
        return n;
    }

    private void BuildRoute(int slot, List<Node> route)
    {
        int first = route.Count;
        for (; pred[slot] >= 0; slot = pred[slot]) route.Add(nodes[slot]);
        route.Add(nodes[slot]);
        route.Reverse(first, route.Count - first);
    }

    private bool Less(int a, int b) => dist[a] < dist[b] || (dist[a] == dist[b] && seq[a] < seq[b]);

    private void Push(int slot)
    {
        heap[heapCount] = slot;
        heapIndex[slot] = heapCount;
        SiftUp(heapCount++);
    }

    private int Pop()
    {
        int top = heap[0];
        heapIndex[top] = -2;
        int last = heap[--heapCount];
        if (heapCount > 0)
        {
            heap[0] = last;
            heapIndex[last] = 0;
            SiftDown(0);
        }
        return top;
    }

    private void SiftUp(int i)
    {
        int item = heap[i];
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            int p = heap[parent];
            if (!Less(item, p)) break;
            heap[i] = p;
            heapIndex[p] = i;
            i = parent;
        }
        heap[i] = item;
        heapIndex[item] = i;
    }

    private void SiftDown(int i)
    {
        int item = heap[i];
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= heapCount) break;
            if (child + 1 < heapCount && Less(heap[child + 1], heap[child])) child++;
            int c = heap[child];
            if (!Less(c, item)) break;
            heap[i] = c;
            heapIndex[c] = i;
            i = child;
        }
        heap[i] = item;
        heapIndex[item] = i;
    }
}
