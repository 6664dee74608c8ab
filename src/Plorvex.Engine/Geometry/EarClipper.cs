namespace Plorvex.Engine.Geometry;

/// <summary>
/// Ear clipping over a doubly linked ring, with holes bridged into the outer ring first.
/// Degenerate input (duplicates, collinear runs, touching or slightly crossing edges) is handled by
/// progressively more forgiving passes instead of failing; the worst case is a partial result.
/// Coordinates are doubles; callers that need exact predicates pass integer-valued coordinates.
/// </summary>
internal static class EarClipper
{
    // Splitting recurses; badly tangled rings stop here with a partial result instead of exhausting the stack.
    const int s_maxSplitDepth = 200;

    sealed class Node
    {
        public int I;
        public double X, Y;
        public Node Prev = null!, Next = null!;
        /// <summary>
        /// Set on one-point holes. Once bridged, such a point is a zero-area spike from the bridge
        /// vertex out and back, and filterPoints would drop it without this flag.
        /// </summary>
        public bool Steiner;

        public Node(int i, double x, double y) { I = i; X = x; Y = y; }
    }

    /// <summary>
    /// Triangulates the ring xs/ys[0 .. holeStarts[0]) with the holes [holeStarts[k] .. next start).
    /// Appends index triples (indices into xs/ys) counter-clockwise (y up) to <paramref name="triangles"/>.
    /// </summary>
    public static void Triangulate(double[] xs, double[] ys, int count, IReadOnlyList<int>? holeStarts, List<int> triangles)
    {
        bool hasHoles = holeStarts != null && holeStarts.Count > 0;
        int outerEnd = hasHoles ? holeStarts![0] : count;
        Node? outer = linkedList(xs, ys, 0, outerEnd, true);
        if (outer == null || outer.Next == outer.Prev) return;
        if (hasHoles) outer = eliminateHoles(xs, ys, count, holeStarts!, outer);

        int first = triangles.Count;
        // The passes always terminate; the step budget only bounds the time spent on pathological rings.
        long budget = 16L * count * count + 1024;
        earcutLinked(outer, triangles, 0, ref budget, 0);

        // The ring is walked so that ears come out clockwise in the ring's own sign convention,
        // which is counter-clockwise with y up; fix any triangle a degenerate pass produced inverted.
        for (int t = first; t + 2 < triangles.Count; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            double cross = (xs[b] - xs[a]) * (ys[c] - ys[a]) - (ys[b] - ys[a]) * (xs[c] - xs[a]);
            if (cross < 0) { triangles[t + 1] = c; triangles[t + 2] = b; }
        }
    }

    // Signed area with the sign flipped against the usual cross product: negative is a left turn (y up).
    static double area(Node p, Node q, Node r) => (q.Y - p.Y) * (r.X - q.X) - (q.X - p.X) * (r.Y - q.Y);

    static bool equals(Node a, Node b) => a.X == b.X && a.Y == b.Y;

    static Node? linkedList(double[] xs, double[] ys, int start, int end, bool clockwise)
    {
        if (end - start < 1) return null;
        double sum = 0;
        for (int i = start, j = end - 1; i < end; j = i++)
            sum += (xs[j] - xs[i]) * (ys[i] + ys[j]);

        Node? last = null;
        // sum is twice the area, positive for counter-clockwise input: (0,0), (1,0), (1,1), (0,1)
        // gives 2. With y up, true therefore asks for a counter-clockwise ring and false for a
        // clockwise one.
        if (clockwise == (sum > 0))
            for (int i = start; i < end; i++) last = insertNode(i, xs[i], ys[i], last);
        else
            for (int i = end - 1; i >= start; i--) last = insertNode(i, xs[i], ys[i], last);

        // Drops a closing point that repeats the first. A removed node keeps its own links, so
        // last.Next still leads into the ring; a single point equals itself and survives.
        if (last != null && equals(last, last.Next))
        {
            removeNode(last);
            last = last.Next;
        }
        return last;
    }

    /// <summary>
    /// Removes duplicate and collinear points. With end set to start.Next only start is examined,
    /// unless it goes: a removal moves end back to the previous node, whose corner has just
    /// changed, and so forces another full lap.
    /// </summary>
    static Node? filterPoints(Node? start, Node? end = null)
    {
        if (start == null) return null;
        end ??= start;
        Node p = start;
        bool again;
        do
        {
            again = false;
            if (!p.Steiner && (equals(p, p.Next) || area(p.Prev, p, p.Next) == 0))
            {
                removeNode(p);
                p = end = p.Prev;
                if (p == p.Next) break;
                again = true;
            }
            else p = p.Next;
        } while (again || p != end);
        return end;
    }

    static void earcutLinked(Node? ear, List<int> triangles, int pass, ref long budget, int depth)
    {
        if (ear == null) return;
        Node stop = ear;
        while (ear.Prev != ear.Next)
        {
            // Each step costs one unit, ear or not. When the budget runs out, all levels of the
            // recursion return and the triangles found so far stay.
            if (--budget < 0) return;
            Node prev = ear.Prev, next = ear.Next;
            if (isEar(ear))
            {
                triangles.Add(prev.I);
                triangles.Add(ear.I);
                triangles.Add(next.I);
                removeNode(ear);
                // Skipping the next vertex leaves fewer slivers.
                ear = next.Next;
                stop = next.Next;
                continue;
            }
            ear = next;
            if (ear == stop)
            {
                // Pass 0 filters, pass 1 also cures crossings, pass 2 splits. The loop ends
                // afterwards because the callee has taken over the nodes and ear may no longer be
                // linked.
                if (pass == 0)
                    earcutLinked(filterPoints(ear), triangles, 1, ref budget, depth);
                else if (pass == 1)
                    earcutLinked(cureLocalIntersections(filterPoints(ear)!, triangles), triangles, 2, ref budget, depth);
                else if (pass == 2 && depth < s_maxSplitDepth)
                    splitEarcut(ear, triangles, ref budget, depth + 1);
                break;
            }
        }
    }

    static bool isEar(Node ear)
    {
        Node a = ear.Prev, b = ear, c = ear.Next;
        if (area(a, b, c) >= 0) return false; // reflex or flat

        double x0 = Math.Min(a.X, Math.Min(b.X, c.X)), y0 = Math.Min(a.Y, Math.Min(b.Y, c.Y));
        double x1 = Math.Max(a.X, Math.Max(b.X, c.X)), y1 = Math.Max(a.Y, Math.Max(b.Y, c.Y));
        // Only reflex or flat vertices can block: in a simple ring, if any vertex lies in the
        // triangle, a reflex one does too. Vertices coinciding with a are ignored, since bridges
        // leave such copies.
        for (Node p = c.Next; p != a; p = p.Next)
        {
            if (p.X >= x0 && p.X <= x1 && p.Y >= y0 && p.Y <= y1 &&
                pointInTriangleExceptFirst(a.X, a.Y, b.X, b.Y, c.X, c.Y, p.X, p.Y) &&
                area(p.Prev, p, p.Next) >= 0)
                return false;
        }
        return true;
    }

    // Cuts off "knots": two consecutive edges that cross right after each other.
    static Node? cureLocalIntersections(Node start, List<int> triangles)
    {
        Node p = start;
        do
        {
            Node a = p.Prev, b = p.Next.Next;
            if (!equals(a, b) && intersects(a, p, p.Next, b) && locallyInside(a, b) && locallyInside(b, a))
            {
                // Triangle a, p, b replaces the knot and a is linked straight to b. p.Next can
                // still be read after p is removed, as removeNode leaves p's own links alone.
                triangles.Add(a.I);
                triangles.Add(p.I);
                triangles.Add(b.I);
                removeNode(p);
                removeNode(p.Next);
                p = start = b;
            }
            p = p.Next;
        } while (p != start);
        return filterPoints(p);
    }

    // Last resort: split the ring along any valid diagonal and clip both halves.
    static void splitEarcut(Node start, List<int> triangles, ref long budget, int depth)
    {
        Node a = start;
        do
        {
            Node b = a.Next.Next;
            while (b != a.Prev)
            {
                if (a.I != b.I && isValidDiagonal(a, b))
                {
                    Node c = splitPolygon(a, b);
                    // The cut gives a and c new neighbours, which may leave them collinear. Each
                    // half starts over at pass 0 with the remaining budget.
                    Node? a2 = filterPoints(a, a.Next);
                    Node? c2 = filterPoints(c, c.Next);
                    earcutLinked(a2, triangles, 0, ref budget, depth);
                    earcutLinked(c2, triangles, 0, ref budget, depth);
                    return;
                }
                b = b.Next;
            }
            a = a.Next;
        } while (a != start);
    }

    static Node eliminateHoles(double[] xs, double[] ys, int count, IReadOnlyList<int> holeStarts, Node outer)
    {
        var queue = new List<Node>();
        for (int h = 0; h < holeStarts.Count; h++)
        {
            int start = holeStarts[h];
            int end = h + 1 < holeStarts.Count ? holeStarts[h + 1] : count;
            Node? list = linkedList(xs, ys, start, end, false);
            if (list == null) continue;
            if (list == list.Next) list.Steiner = true;
            queue.Add(getLeftmost(list));
        }
        // Left to right, because each bridge goes left: a hole further left is then already part
        // of outer and can be bridged to.
        queue.Sort(compareXYSlope);
        foreach (Node hole in queue)
            outer = eliminateHole(hole, outer);
        return outer;
    }

    static int compareXYSlope(Node a, Node b)
    {
        int result = a.X.CompareTo(b.X);
        if (result != 0) return result;
        result = a.Y.CompareTo(b.Y);
        if (result != 0) return result;
        // Holes sharing their leftmost point are ordered by the slope of an edge there. A vertical
        // edge gives an infinity and a one-point hole NaN, which CompareTo still orders.
        double aSlope = (a.Next.Y - a.Y) / (a.Next.X - a.X);
        double bSlope = (b.Next.Y - b.Y) / (b.Next.X - b.X);
        return aSlope.CompareTo(bSlope);
    }

    static Node eliminateHole(Node hole, Node outer)
    {
        Node? bridge = findHoleBridge(hole, outer);
        // No edge was found left of the hole, so outer is returned without it.
        if (bridge == null) return outer;
        Node bridgeReverse = splitPolygon(bridge, hole);
        filterPoints(bridgeReverse, bridgeReverse.Next);
        return filterPoints(bridge, bridge.Next)!;
    }

    // David Eberly's bridge search: cast a ray left from the hole's leftmost point.
    static Node? findHoleBridge(Node hole, Node outer)
    {
        Node p = outer;
        double hx = hole.X, hy = hole.Y, qx = double.NegativeInfinity;
        Node? m = null;
        if (equals(hole, p)) return p;
        do
        {
            if (equals(hole, p.Next)) return p.Next;
            // Only edges running down count: in a counter-clockwise ring they have the interior on
            // their right, where the hole is.
            if (hy <= p.Y && hy >= p.Next.Y && p.Next.Y != p.Y)
            {
                // For the edge (0,4) to (2,0) and hy = 2, x is 0 + (-2) * 2 / (-4) = 1. The
                // largest x not beyond hx marks the nearest edge.
                double x = p.X + (hy - p.Y) * (p.Next.X - p.X) / (p.Next.Y - p.Y);
                if (x <= hx && x > qx)
                {
                    qx = x;
                    m = p.X < p.Next.X ? p : p.Next;
                    if (x == hx) return m; // the hole touches this edge
                }
            }
            p = p.Next;
        } while (p != outer);
        if (m == null) return null;

        // Points inside the triangle (hole point, ray hit, m) would block the bridge: take the one with
        // the smallest angle to the ray.
        Node stop = m;
        double mx = m.X, my = m.Y, tanMin = double.PositiveInfinity;
        p = m;
        do
        {
            // The ray's two corners swap places depending on whether m lies above it, as
            // pointInTriangle needs counter-clockwise order.
            if (hx >= p.X && p.X >= mx && hx != p.X &&
                pointInTriangle(hy < my ? hx : qx, hy, mx, my, hy < my ? qx : hx, hy, p.X, p.Y))
            {
                // For hole point (5,2), vertex (3,3) gives 1 / 2 = 0.5. On equal angles the vertex
                // nearer in X wins, and at equal X sectorContainsSector decides.
                double tan = Math.Abs(hy - p.Y) / (hx - p.X);
                if (locallyInside(p, hole) &&
                    (tan < tanMin || (tan == tanMin && (p.X > m.X || (p.X == m.X && sectorContainsSector(m, p))))))
                {
                    m = p;
                    tanMin = tan;
                }
            }
            p = p.Next;
        } while (p != stop);
        return m;
    }

    static bool sectorContainsSector(Node m, Node p) => area(m.Prev, m, p.Prev) < 0 && area(p.Next, m, m.Next) < 0;

    static Node getLeftmost(Node start)
    {
        Node p = start, leftmost = start;
        do
        {
            if (p.X < leftmost.X || (p.X == leftmost.X && p.Y < leftmost.Y)) leftmost = p;
            p = p.Next;
        } while (p != start);
        return leftmost;
    }

    /// <summary>
    /// Corners must be counter-clockwise with y up; points on an edge count as inside.
    /// </summary>
    static bool pointInTriangle(double ax, double ay, double bx, double by, double cx, double cy, double px, double py)
    {
        return (cx - px) * (ay - py) >= (ax - px) * (cy - py) &&
               (ax - px) * (by - py) >= (bx - px) * (ay - py) &&
               (bx - px) * (cy - py) >= (cx - px) * (by - py);
    }

    static bool pointInTriangleExceptFirst(double ax, double ay, double bx, double by, double cx, double cy, double px, double py)
        => !(ax == px && ay == py) && pointInTriangle(ax, ay, bx, by, cx, cy, px, py);

    static bool isValidDiagonal(Node a, Node b)
    {
        // Neighbours are refused and the diagonal may meet no other edge. It must then run inside
        // at both ends and at its midpoint, or join two coinciding reflex vertices, where a
        // zero-length cut separates touching loops.
        return a.Next.I != b.I && a.Prev.I != b.I && !intersectsPolygon(a, b) &&
               ((locallyInside(a, b) && locallyInside(b, a) && middleInside(a, b) &&
                 (area(a.Prev, a, b.Prev) != 0 || area(a, b.Prev, b) != 0)) ||
                (equals(a, b) && area(a.Prev, a, a.Next) > 0 && area(b.Prev, b, b.Next) > 0));
    }

    static bool intersects(Node p1, Node q1, Node p2, Node q2)
        => Segment2D.Meet(p1.X, p1.Y, q1.X, q1.Y, p2.X, p2.Y, q2.X, q2.Y);

    static bool intersectsPolygon(Node a, Node b)
    {
        Node p = a;
        do
        {
            if (p.I != a.I && p.Next.I != a.I && p.I != b.I && p.Next.I != b.I && intersects(p, p.Next, a, b))
                return true;
            p = p.Next;
        } while (p != a);
        return false;
    }

    static bool locallyInside(Node a, Node b)
    {
        // At a convex corner b must lie between both edges, the edges included; at a reflex corner
        // it is enough that b lies on the inner side of one of them.
        return area(a.Prev, a, a.Next) < 0
            ? area(a, b, a.Next) >= 0 && area(a, a.Prev, b) >= 0
            : area(a, b, a.Prev) < 0 || area(a, a.Next, b) < 0;
    }

    static bool middleInside(Node a, Node b)
    {
        Node p = a;
        bool inside = false;
        double px = (a.X + b.X) / 2, py = (a.Y + b.Y) / 2;
        do
        {
            if (((p.Y > py) != (p.Next.Y > py)) && p.Next.Y != p.Y &&
                px < (p.Next.X - p.X) * (py - p.Y) / (p.Next.Y - p.Y) + p.X)
                inside = !inside;
            p = p.Next;
        } while (p != a);
        return inside;
    }

    // Links a to b with a diagonal; returns the copy of b that starts the second ring.
    static Node splitPolygon(Node a, Node b)
    {
        // The same relinking splits one ring or joins two. Cutting ring 0..5 from 0 to 3 leaves 0,
        // 3, 4, 5 and 3, 0, 1, 2. Bridging ring 0..3 from 0 to 4 of hole 4..7 gives 0, 4, 5, 6, 7,
        // 4, 0, 1, 2, 3, with the bridge walked both ways.
        var a2 = new Node(a.I, a.X, a.Y);
        var b2 = new Node(b.I, b.X, b.Y);
        Node an = a.Next, bp = b.Prev;

        a.Next = b;
        b.Prev = a;

        a2.Next = an;
        an.Prev = a2;

        b2.Next = a2;
        a2.Prev = b2;

        bp.Next = b2;
        b2.Prev = bp;

        return b2;
    }

    static Node insertNode(int i, double x, double y, Node? last)
    {
        var p = new Node(i, x, y);
        if (last == null)
        {
            p.Prev = p;
            p.Next = p;
        }
        else
        {
            p.Next = last.Next;
            p.Prev = last;
            last.Next.Prev = p;
            last.Next = p;
        }
        return p;
    }

    /// <summary>
    /// p keeps its own Prev and Next; linkedList, filterPoints and cureLocalIntersections go on
    /// through them after the removal, so they must not be cleared here.
    /// </summary>
    static void removeNode(Node p)
    {
        p.Next.Prev = p.Prev;
        p.Prev.Next = p.Next;
    }
}
