/*
 * Turns text stored in reading order into the left-to-right order in which its characters are
 * drawn. LogicalToVisual shapes the whole text, splits it at paragraph separators and passes each
 * piece to AppendParagraph, which runs its stages in a fixed order: ResolveExplicit sets base
 * levels, IsolatingRunSequences groups characters, ResolveSequence raises levels by character
 * type, and runs are then reversed and mirrored by level. The stages communicate through parallel
 * arrays indexed by position in the paragraph: initial keeps the classes as first found, while
 * types and levels are overwritten in place.
 */
using System.Text;

namespace Veltrix.Localization;

/// <summary>
/// Logical to visual order by the Unicode bidirectional algorithm (UAX #9): paragraph level from the
/// first strong letter, explicit embeddings, overrides and isolates, the weak, neutral and implicit
/// rules, reordering of each paragraph as one line, and mirroring of paired punctuation at odd
/// levels. Arabic letters are shaped first when a shaper is given. Bracket pairs (rule N0) are
/// resolved as ordinary neutrals. The explicit formatting characters and boundary neutrals are
/// dropped from the result, since they draw nothing. Any thread: no shared state.
/// </summary>
public static class BidiAlgorithm
{
    /// <summary>
    /// Limits explicit levels only. The implicit rules run later and can still add to them, so a
    /// resolved level can reach 126 (125 + 1 or 124 + 2).
    /// </summary>
    private const int MaxDepth = 125;

    /// <summary>
    /// Filled once by the static initializer and only read afterwards, which is what lets several
    /// threads call Mirror at the same time.
    /// </summary>
    private static readonly Dictionary<int, int> s_mirrors = BuildMirrors();

    /// <summary>The text in display order; each line (paragraph) is reordered on its own.</summary>
    public static string LogicalToVisual(string text, ArabicShaper? shaper = null)
    {
        // Null and empty text come back as they are, before the shaper or the rune loop touches
        // them.
        if (string.IsNullOrEmpty(text))
        {
            return text;
        }

        // Shaping has to come first: it looks at logical neighbours, which reordering would move,
        // and a ligature can reduce the number of characters that the levels are computed for.
        if (shaper is not null)
        {
            text = shaper.Shape(text);
        }

        // Working in code points keeps surrogate pairs whole when runs are reversed.
        // EnumerateRunes yields U+FFFD for an unpaired surrogate, so ConvertFromUtf32 is not
        // handed a surrogate value, which would make it throw.
        var codePoints = new List<int>(text.Length);
        foreach (var rune in text.EnumerateRunes())
        {
            codePoints.Add(rune.Value);
        }

        var builder = new StringBuilder(text.Length);
        var start = 0;
        for (var i = 0; i < codePoints.Count; i++)
        {
            if (BidiClassifier.Classify(codePoints[i]) == BidiClass.B)
            {
                // The range excludes the separator, which is then appended after its paragraph.
                // Lines therefore keep their order and a separator is never moved into the text by
                // a reversal.
                AppendParagraph(codePoints, start, i, builder);
                builder.Append(char.ConvertFromUtf32(codePoints[i]));
                start = i + 1;
            }
        }

        // Text after the last separator has nothing to trigger the loop above. When the text ends
        // with a separator this range is empty and adds nothing.
        AppendParagraph(codePoints, start, codePoints.Count, builder);
        return builder.ToString();
    }

    /// <summary>The mirrored form of a paired character (a parenthesis, bracket, guillemet …), or the code point itself.</summary>
    public static int Mirror(int codePoint) => s_mirrors.TryGetValue(codePoint, out var mirror) ? mirror : codePoint;

    /// <summary>The paragraph embedding level of a text: 1 when its first strong letter (outside isolates) is right-to-left.</summary>
    public static int ParagraphLevel(string text)
    {
        // Classifies the text as given, without shaping it or splitting it at separators, so for
        // several paragraphs there is still one answer for the whole text. Text with no strong
        // letter gives 0.
        var types = new List<BidiClass>();
        foreach (var rune in text.EnumerateRunes())
        {
            types.Add(BidiClassifier.Classify(rune.Value));
        }

        return FirstStrongIsRightToLeft([.. types], 0, types.Count) ? 1 : 0;
    }

    private static void AppendParagraph(List<int> all, int start, int end, StringBuilder builder)
    {
        // Two adjacent separators, or one at the start or end of the text, give an empty range.
        // Returning here also guarantees a non-empty array for levels.Max() below.
        var n = end - start;
        if (n <= 0)
        {
            return;
        }

        var codes = all.GetRange(start, n).ToArray();
        var initial = new BidiClass[n];
        for (var i = 0; i < n; i++)
        {
            initial[i] = BidiClassifier.Classify(codes[i]);
        }

        var paragraphLevel = FirstStrongIsRightToLeft(initial, 0, n) ? 1 : 0;
        // Overrides replace entries in types, but the later steps still need the real classes to
        // recognise isolates, white space and formatting characters, so initial must stay
        // unmodified.
        var types = (BidiClass[])initial.Clone();
        var levels = new int[n];
        ResolveExplicit(initial, types, levels, paragraphLevel);

        // X9: embeddings, overrides, their terminator and boundary neutrals take no part in what follows.
        var kept = new List<int>(n);
        // kept holds paragraph positions in ascending order. Later stages use it to find the true
        // neighbour of a character, skipping the removed ones in between.
        for (var i = 0; i < n; i++)
        {
            if (!IsRemovedByX9(initial[i]))
            {
                kept.Add(i);
            }
        }

        foreach (var sequence in IsolatingRunSequences(kept, initial, levels, paragraphLevel))
        {
            ResolveSequence(sequence, types, levels);
        }

        // L1: separators, and white space before them or at the end, go back to the paragraph level.
        var trailing = true;
        // Walks backwards so that trailing tells whether only white space and formatting lie
        // between here and the next separator or the end. For example, a final space inside an
        // unclosed right-to-left embedding has level 1, and in a level 0 paragraph it returns to 0
        // and stays at the right edge.
        for (var i = n - 1; i >= 0; i--)
        {
            var t = initial[i];
            if (t is BidiClass.S or BidiClass.B)
            {
                levels[i] = paragraphLevel;
                trailing = true;
            }
            else if (t is BidiClass.WS or BidiClass.FSI or BidiClass.LRI or BidiClass.RLI or BidiClass.PDI || IsRemovedByX9(t))
            {
                if (trailing)
                {
                    levels[i] = paragraphLevel;
                }
            }
            else
            {
                trailing = false;
            }
        }

        // Removed characters take the level of what precedes them, so they do not split runs.
        for (var i = 0; i < n; i++)
        {
            // Runs after all other level changes because it copies final levels, and goes forwards
            // so that several removed characters in a row pass the same level along. Without it,
            // levels 1, 0, 1 with a removed character in the middle would be reversed as two
            // separate runs.
            if (IsRemovedByX9(initial[i]) && !(initial[i] is BidiClass.B or BidiClass.S))
            {
                levels[i] = i > 0 ? levels[i - 1] : paragraphLevel;
            }
        }

        // L2: reverse every run at each level from the highest down to the lowest odd one.
        var order = new int[n];
        // order[v] is the logical position shown at visual place v. It starts as the identity and
        // only this array is permuted; codes, initial and levels stay in logical order.
        for (var i = 0; i < n; i++)
        {
            order[i] = i;
        }

        var highest = levels.Max();
        var lowestOdd = int.MaxValue;
        foreach (var level in levels)
        {
            if ((level & 1) == 1 && level < lowestOdd)
            {
                lowestOdd = level;
            }
        }

        // With levels 0 1 1 2 2, level 2 reverses the last two places, giving 0 1 2 4 3, and level
        // 1 then reverses the last four, giving 0 3 4 2 1. Positions 3 and 4, such as digits, are
        // reversed twice and so still read left to right. With no odd level, lowestOdd stays at
        // int.MaxValue and nothing moves.
        for (var level = highest; level >= lowestOdd && lowestOdd != int.MaxValue; level--)
        {
            var i = 0;
            while (i < n)
            {
                // Levels are looked up through order because earlier, higher passes have already
                // moved entries.
                if (levels[order[i]] < level)
                {
                    i++;
                    continue;
                }

                var runEnd = i;
                while (runEnd < n && levels[order[runEnd]] >= level)
                {
                    runEnd++;
                }

                Array.Reverse(order, i, runEnd - i);
                i = runEnd;
            }
        }

        foreach (var index in order)
        {
            var type = initial[index];
            // Isolate characters are dropped only here, not with the X9 group, because they take
            // part in run building and neutral resolution.
            if (type is BidiClass.LRE or BidiClass.RLE or BidiClass.LRO or BidiClass.RLO or BidiClass.PDF or BidiClass.BN
                or BidiClass.LRI or BidiClass.RLI or BidiClass.FSI or BidiClass.PDI)
            {
                continue;
            }

            // Reversal swaps the places of an opening and a closing parenthesis, so each must also
            // change shape: "(" at level 1 is written as ")". At even levels the character is
            // kept.
            var code = (levels[index] & 1) == 1 ? Mirror(codes[index]) : codes[index];
            builder.Append(char.ConvertFromUtf32(code));
        }
    }

    private static bool IsRemovedByX9(BidiClass type) =>
        type is BidiClass.LRE or BidiClass.RLE or BidiClass.LRO or BidiClass.RLO or BidiClass.PDF or BidiClass.BN;

    private static bool IsIsolateInitiator(BidiClass type) => type is BidiClass.LRI or BidiClass.RLI or BidiClass.FSI;

    /// <summary>P2, P3: the first L, R or AL between <paramref name="from"/> and <paramref name="to"/>, skipping isolated text.</summary>
    private static bool FirstStrongIsRightToLeft(BidiClass[] types, int from, int to)
    {
        // depth counts open isolates, and strong letters count only at depth 0. Embeddings and
        // overrides do not change it, so letters inside them are considered.
        var depth = 0;
        for (var i = from; i < to; i++)
        {
            var t = types[i];
            if (IsIsolateInitiator(t))
            {
                depth++;
            }
            else if (t == BidiClass.PDI)
            {
                if (depth > 0)
                {
                    depth--;
                }
                else
                {
                    return false;
                }
            }
            else if (depth == 0 && t == BidiClass.L)
            {
                return false;
            }
            else if (depth == 0 && t is BidiClass.R or BidiClass.AL)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The PDI that closes the isolate opened at <paramref name="at"/>, or the text's end.</summary>
    private static int MatchingPdi(BidiClass[] types, int at)
    {
        // Nested isolates raise the depth, so for the classes LRI, RLI, PDI, PDI a search from
        // position 0 skips the first PDI and returns 3. Callers recognise a missing match by the
        // array length.
        var depth = 1;
        for (var i = at + 1; i < types.Length; i++)
        {
            if (IsIsolateInitiator(types[i]))
            {
                depth++;
            }
            else if (types[i] == BidiClass.PDI && --depth == 0)
            {
                return i;
            }
        }

        return types.Length;
    }

    /// <summary>X1 to X8: explicit levels and overrides.</summary>
    private static void ResolveExplicit(BidiClass[] initial, BidiClass[] types, int[] levels, int paragraphLevel)
    {
        // The top entry describes the innermost open embedding or isolate. The base entry pushed
        // next is never popped, so Peek always finds one.
        var stack = new Stack<(int Level, BidiClass? Override, bool Isolate)>();
        stack.Push((paragraphLevel, null, false));
        var overflowIsolates = 0;
        var overflowEmbeddings = 0;
        var validIsolates = 0;
        for (var i = 0; i < initial.Length; i++)
        {
            var t = initial[i];
            var top = stack.Peek();
            switch (t)
            {
                case BidiClass.RLE or BidiClass.LRE or BidiClass.RLO or BidiClass.LRO:
                {
                    levels[i] = top.Level;
                    var rtl = t is BidiClass.RLE or BidiClass.RLO;
                    // Picks the next higher odd level for right-to-left and the next higher even
                    // one for left-to-right: from 0 these are 1 and 2, from 1 they are 3 and 2.
                    var level = rtl ? (top.Level + 1) | 1 : (top.Level + 2) & ~1;
                    // Once anything has overflowed, later openers are refused even if their level
                    // would fit. The counters then let each closing character cancel the refused
                    // opener it belongs to instead of popping a valid entry.
                    if (level <= MaxDepth && overflowIsolates == 0 && overflowEmbeddings == 0)
                    {
                        BidiClass? direction = t == BidiClass.RLO ? BidiClass.R : t == BidiClass.LRO ? BidiClass.L : null;
                        stack.Push((level, direction, false));
                    }
                    else if (overflowIsolates == 0)
                    {
                        overflowEmbeddings++;
                    }

                    break;
                }

                case BidiClass.RLI or BidiClass.LRI or BidiClass.FSI:
                {
                    // The initiator takes the level outside the isolate, read before the push. Its
                    // matching PDI gets the same level, which lets the two runs around the isolate
                    // be joined later.
                    levels[i] = top.Level;
                    if (top.Override is { } o)
                    {
                        types[i] = o;
                    }

                    // FSI takes its direction from the first strong letter of its own content, up
                    // to the matching PDI or the end of the paragraph. With no strong letter it
                    // acts as left-to-right.
                    var rtl = t == BidiClass.RLI || (t == BidiClass.FSI && FirstStrongIsRightToLeft(initial, i + 1, MatchingPdi(initial, i)));
                    var level = rtl ? (top.Level + 1) | 1 : (top.Level + 2) & ~1;
                    if (level <= MaxDepth && overflowIsolates == 0 && overflowEmbeddings == 0)
                    {
                        validIsolates++;
                        stack.Push((level, null, true));
                    }
                    else
                    {
                        overflowIsolates++;
                    }

                    break;
                }

                case BidiClass.PDI:
                    if (overflowIsolates > 0)
                    {
                        overflowIsolates--;
                    }
                    else if (validIsolates > 0)
                    {
                        // Closing an isolate also closes each embedding left open inside it,
                        // whether counted as overflow or on the stack. The loop must find an
                        // isolate entry, since validIsolates counts those on the stack and PDF
                        // does not pop them.
                        overflowEmbeddings = 0;
                        while (!stack.Peek().Isolate)
                        {
                            stack.Pop();
                        }

                        stack.Pop();
                        validIsolates--;
                    }

                    // The stack may have changed, so top is read again to give the PDI the level
                    // and override in force outside the isolate.
                    top = stack.Peek();
                    levels[i] = top.Level;
                    if (top.Override is { } po)
                    {
                        types[i] = po;
                    }

                    break;
                case BidiClass.PDF:
                    levels[i] = top.Level;
                    // Inside an overflowed isolate no embedding was pushed or counted, so a PDF
                    // there has nothing to close.
                    if (overflowIsolates > 0)
                    {
                    }
                    else if (overflowEmbeddings > 0)
                    {
                        overflowEmbeddings--;
                    }
                    else if (!top.Isolate && stack.Count >= 2)
                    {
                        stack.Pop();
                    }

                    break;
                case BidiClass.B:
                    levels[i] = paragraphLevel;
                    break;
                case BidiClass.BN:
                    levels[i] = top.Level;
                    break;
                default:
                    levels[i] = top.Level;
                    if (top.Override is { } d)
                    {
                        types[i] = d;
                    }

                    break;
            }
        }
    }

    /// <summary>X10: level runs of the kept characters, joined across matched isolates.</summary>
    private static List<IsolatingRun> IsolatingRunSequences(List<int> kept, BidiClass[] initial, int[] levels, int paragraphLevel)
    {
        // A run is a stretch of kept characters at one level. Comparing neighbours in kept, not in
        // the text, stops removed characters from splitting a run.
        var runs = new List<List<int>>();
        for (var k = 0; k < kept.Count; k++)
        {
            if (k == 0 || levels[kept[k]] != levels[kept[k - 1]])
            {
                runs.Add([]);
            }

            runs[^1].Add(kept[k]);
        }

        // Index of the run each kept character starts, and the matching PDI of each initiator.
        var runOf = new Dictionary<int, int>();
        for (var r = 0; r < runs.Count; r++)
        {
            runOf[runs[r][0]] = r;
        }

        // MatchingPdi returns a position within this filtered array, so both ends are translated
        // through kept before being stored as paragraph positions.
        var keptTypes = kept.Select(i => initial[i]).ToArray();
        var matchOf = new Dictionary<int, int>();
        var matched = new HashSet<int>();
        for (var k = 0; k < kept.Count; k++)
        {
            if (IsIsolateInitiator(keptTypes[k]))
            {
                var m = MatchingPdi(keptTypes, k);
                if (m < kept.Count)
                {
                    matchOf[kept[k]] = kept[m];
                    matched.Add(kept[m]);
                }
            }
        }

        var sequences = new List<IsolatingRun>();
        foreach (var run in runs)
        {
            // A run starting with a matched PDI is appended to the sequence of its initiator by
            // the loop below. Starting a sequence here too would resolve its characters twice and
            // raise their levels twice.
            if (initial[run[0]] == BidiClass.PDI && matched.Contains(run[0]))
            {
                continue;
            }

            var indices = new List<int>(run);
            var current = run;
            // Each step jumps from an initiator at the end of a run to the run that its PDI
            // starts. The isolated text between them forms sequences of its own and so does not
            // influence the text around it.
            while (IsIsolateInitiator(initial[current[^1]]) && matchOf.TryGetValue(current[^1], out var pdi) && runOf.TryGetValue(pdi, out var next))
            {
                current = runs[next];
                indices.AddRange(current);
            }

            var level = levels[indices[0]];
            var firstKept = kept.IndexOf(indices[0]);
            var before = firstKept > 0 ? levels[kept[firstKept - 1]] : paragraphLevel;
            var lastKept = kept.IndexOf(indices[^1]);
            // An initiator still last at this point has no matching PDI, so the end of the
            // sequence is compared with the paragraph level, not with the isolate's content.
            var after = IsIsolateInitiator(initial[indices[^1]]) || lastKept + 1 >= kept.Count ? paragraphLevel : levels[kept[lastKept + 1]];
            // The higher of the two adjoining levels decides the boundary type: a level 0 sequence
            // beside a level 1 run gets R on that side, and beside another even level it gets L.
            var sos = (Math.Max(level, before) & 1) == 1 ? BidiClass.R : BidiClass.L;
            var eos = (Math.Max(level, after) & 1) == 1 ? BidiClass.R : BidiClass.L;
            sequences.Add(new IsolatingRun(indices, level, sos, eos));
        }

        return sequences;
    }

    /// <summary>W1 to W7, N1, N2, I1, I2 over one isolating run sequence.</summary>
    private static void ResolveSequence(IsolatingRun sequence, BidiClass[] types, int[] levels)
    {
        var idx = sequence.Indices;
        var n = idx.Count;
        // The rules rewrite this copy one after another, each relying on the results before it.
        // Only levels carries the outcome out of the method.
        var t = new BidiClass[n];
        for (var k = 0; k < n; k++)
        {
            t[k] = types[idx[k]];
        }

        // W1: marks take the type of what they follow.
        for (var k = 0; k < n; k++)
        {
            if (t[k] == BidiClass.NSM)
            {
                // Reading t[k - 1] after its own update lets several marks in a row all take the
                // type of the base character. After an isolate character a mark becomes neutral.
                t[k] = k == 0 ? sequence.Sos : IsIsolateInitiator(t[k - 1]) || t[k - 1] == BidiClass.PDI ? BidiClass.ON : t[k - 1];
            }
        }

        // W2, W3: European numbers after Arabic letters are Arabic numbers; Arabic letters are R.
        var lastStrong = sequence.Sos;
        // Must run before AL is turned into R below, because only AL changes digits: EN after AL
        // becomes AN, while EN after R stays EN.
        for (var k = 0; k < n; k++)
        {
            if (t[k] is BidiClass.L or BidiClass.R or BidiClass.AL)
            {
                lastStrong = t[k];
            }
            else if (t[k] == BidiClass.EN && lastStrong == BidiClass.AL)
            {
                t[k] = BidiClass.AN;
            }
        }

        for (var k = 0; k < n; k++)
        {
            if (t[k] == BidiClass.AL)
            {
                t[k] = BidiClass.R;
            }
        }

        // W4: one separator between two numbers of a kind joins them.
        for (var k = 1; k < n - 1; k++)
        {
            // The separator needs a number on both sides, hence the loop bounds. EN CS EN becomes
            // three EN, whereas in EN CS CS EN neither separator changes and both end up neutral.
            if (t[k] == BidiClass.ES && t[k - 1] == BidiClass.EN && t[k + 1] == BidiClass.EN)
            {
                t[k] = BidiClass.EN;
            }
            else if (t[k] == BidiClass.CS && t[k - 1] == BidiClass.EN && t[k + 1] == BidiClass.EN)
            {
                t[k] = BidiClass.EN;
            }
            else if (t[k] == BidiClass.CS && t[k - 1] == BidiClass.AN && t[k + 1] == BidiClass.AN)
            {
                t[k] = BidiClass.AN;
            }
        }

        // W5: terminators next to European numbers become numbers.
        for (var k = 0; k < n; k++)
        {
            if (t[k] != BidiClass.ET)
            {
                continue;
            }

            var end = k;
            while (end < n && t[end] == BidiClass.ET)
            {
                end++;
            }

            // The whole group of terminators is judged at once, so ET ET EN becomes EN EN EN even
            // though the first one does not touch the number.
            var touches = (k > 0 && t[k - 1] == BidiClass.EN) || (end < n && t[end] == BidiClass.EN);
            for (var j = k; j < end; j++)
            {
                t[j] = touches ? BidiClass.EN : BidiClass.ET;
            }

            k = end - 1;
        }

        // W6: remaining separators and terminators are neutral.
        for (var k = 0; k < n; k++)
        {
            if (t[k] is BidiClass.ES or BidiClass.ET or BidiClass.CS)
            {
                t[k] = BidiClass.ON;
            }
        }

        // W7: European numbers in left-to-right context are L.
        lastStrong = sequence.Sos;
        // The starting type counts as context, so digits opening a sequence whose Sos is L become
        // L. After R they stay EN and get a higher level below.
        for (var k = 0; k < n; k++)
        {
            if (t[k] is BidiClass.L or BidiClass.R)
            {
                lastStrong = t[k];
            }
            else if (t[k] == BidiClass.EN && lastStrong == BidiClass.L)
            {
                t[k] = BidiClass.L;
            }
        }

        // N1, N2: neutrals between two of one direction take it, others the embedding direction.
        var embedding = (sequence.Level & 1) == 1 ? BidiClass.R : BidiClass.L;
        for (var k = 0; k < n; k++)
        {
            if (!IsNeutral(t[k]))
            {
                continue;
            }

            var end = k;
            while (end < n && IsNeutral(t[end]))
            {
                end++;
            }

            var leading = k == 0 ? sequence.Sos : Direction(t[k - 1]);
            var trailing = end >= n ? sequence.Eos : Direction(t[end]);
            // At level 0, a space between R and EN sees R on both sides and becomes R, while a
            // space between L and R has differing sides and takes the embedding direction L.
            var resolved = leading == trailing ? leading : embedding;
            for (var j = k; j < end; j++)
            {
                t[j] = resolved;
            }

            // The loop's own increment then moves on to the first character after the group.
            k = end - 1;
        }

        // I1, I2: implicit levels.
        for (var k = 0; k < n; k++)
        {
            // From level 0, R goes to 1 and numbers go to 2, so digits within right-to-left text
            // are reversed twice and stay readable. From level 1, L and numbers go to 2 and R
            // stays.
            var i = idx[k];
            var level = levels[i];
            if ((level & 1) == 0)
            {
                levels[i] = t[k] == BidiClass.R ? level + 1 : t[k] is BidiClass.AN or BidiClass.EN ? level + 2 : level;
            }
            else if (t[k] is BidiClass.L or BidiClass.EN or BidiClass.AN)
            {
                levels[i] = level + 1;
            }
        }
    }

    private static bool IsNeutral(BidiClass type) =>
        type is BidiClass.B or BidiClass.S or BidiClass.WS or BidiClass.ON or BidiClass.LRI or BidiClass.RLI or BidiClass.FSI or BidiClass.PDI;

    /// <summary>Numbers count as right-to-left for the neutral rules.</summary>
    private static BidiClass Direction(BidiClass type) => type is BidiClass.L ? BidiClass.L : BidiClass.R;

    private static Dictionary<int, int> BuildMirrors()
    {
        int[] pairs =
        [
            '(', ')', '<', '>', '[', ']', '{', '}', 0xAB, 0xBB, 0x2039, 0x203A, 0x2045, 0x2046, 0x207D, 0x207E, 0x208D, 0x208E,
            0x2208, 0x220B, 0x2264, 0x2265, 0x2329, 0x232A, 0x3008, 0x3009, 0x300A, 0x300B, 0x300C, 0x300D, 0x300E, 0x300F,
            0x3010, 0x3011, 0x3014, 0x3015, 0x3016, 0x3017, 0x3018, 0x3019, 0x301A, 0x301B, 0xFF08, 0xFF09, 0xFF1C, 0xFF1E,
            0xFF3B, 0xFF3D, 0xFF5B, 0xFF5D, 0xFF62, 0xFF63, 0xFE59, 0xFE5A, 0xFE5B, 0xFE5C, 0xFE5D, 0xFE5E,
        ];
        var map = new Dictionary<int, int>();
        // Consecutive entries form a pair and are stored both ways, so the list needs an even
        // length. A code point listed twice would have its earlier partner overwritten.
        for (var i = 0; i < pairs.Length; i += 2)
        {
            map[pairs[i]] = pairs[i + 1];
            map[pairs[i + 1]] = pairs[i];
        }

        return map;
    }

    /// <summary>
    /// Indices are ascending paragraph positions with gaps where isolated or removed text was left
    /// out, and they share Level. Sos and Eos are the directions assumed just before and after the
    /// sequence, either L or R.
    /// </summary>
    private sealed record IsolatingRun(List<int> Indices, int Level, BidiClass Sos, BidiClass Eos);
}
