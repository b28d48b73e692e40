using System.Globalization;
using System.Text;

namespace AdditionalLibrary;

/// <summary>
/// The compact JSON of the save records: members in field order, no white space, names matched
/// exactly when reading, and a member that is absent keeps the field's 0.
///
/// Written out by hand for the records: the general serializer costs a headless start more
/// than everything else the game does before its first frame (setting up its options, converters and
/// metadata takes some 25 ms), for files of a few dozen bytes. Reading takes any valid JSON document
/// the general serializer would have taken for the record, and refuses the rest: white space between
/// tokens, escapes in names, members the record does not know (skipped, whatever they hold), a
/// repeated member (the last one counts) are all fine, and the reader says when the record leaves
/// out something the text held (an unknown member, or the earlier of a repeated one), so that the file
/// can be kept before it is rewritten without it; a number with a fraction or an exponent, one
/// outside the 32-bit range, a number in quotes, null for a number, comments, trailing commas, text
/// after the document and nesting deeper than 64 are not.
/// </summary>
static partial class SaveJson
{
    const int MaxDepth = 64;

    /// <summary>The text of every save is made in this one buffer: a save allocates its string and nothing else.</summary>
    [ThreadStatic] static StringBuilder? t_text;

    public static string Write<T>(T record)
    {
        var text = t_text ??= new StringBuilder(256);
        text.Clear();
        switch (record)
        {
            case PlayerData p:
                text.Append("{\"score\":");
                Append(text, p.score);
                text.Append(",\"bestScore\":");
                Append(text, p.bestScore);
                text.Append(",\"diamond\":");
                Append(text, p.diamond);
                text.Append('}');
                break;
            case GameProgressData g:
                text.Append("{\"LastGainedBlock\":");
                Append(text, g.LastGainedBlock);
                text.Append(",\"LastDeletedBlockIndex\":");
                Append(text, g.LastDeletedBlockIndex);
                text.Append(",\"NumOfGainedBlock\":");
                Append(text, g.NumOfGainedBlock);
                text.Append('}');
                break;
            case LineFormationData l:
                text.Append("{\"lineData\":");
                if (l.lineData == null) text.Append("null");
                else
                {
                    text.Append('[');
                    for (int i = 0; i < l.lineData.Count; i++)
                    {
                        text.Append(i == 0 ? "{\"lineNum\":" : ",{\"lineNum\":");
                        Append(text, l.lineData[i].lineNum);
                        text.Append(",\"blockValue\":");
                        Append(text, l.lineData[i].blockValue);
                        text.Append('}');
                    }
                    text.Append(']');
                }
                text.Append('}');
                break;
            case SupplyData s:
                text.Append("{\"current\":");
                Append(text, s.current);
                text.Append(",\"next\":");
                Append(text, s.next);
                text.Append('}');
                break;
            case UnlockData u:
                WriteUnlock(text, u);
                break;
            case SettingsData settings:
                WriteSettings(text, settings);
                break;
            case RecordsData records:
                WriteRecords(text, records);
                break;
            case HelpData help:
                WriteHelp(text, help);
                break;
            case ChainData chain:
                WriteChain(text, chain);
                break;
            default:
                throw new NotSupportedException($"{typeof(T).Name} is not a save record");
        }
        return text.ToString();
    }

    /// <summary>A number as JSON writes it (the invariant culture's digits and minus sign), straight into the buffer.</summary>
    static void Append(StringBuilder text, int value)
    {
        Span<char> digits = stackalloc char[11];
        value.TryFormat(digits, out int written, default, CultureInfo.InvariantCulture);
        text.Append(digits[..written]);
    }

    /// <summary>The record in the text, or null when the text is not valid JSON for the record.</summary>
    public static T? TryRead<T>(string text) where T : class => TryRead<T>(text, out _);

    /// <summary>
    /// As <see cref="TryRead{T}(string)"/>; <paramref name="dropsSomething"/> tells whether the text holds
    /// members the record has no place for (unknown ones, or a member given more than once), which a
    /// rewrite of the record would lose.
    /// </summary>
    public static T? TryRead<T>(string text, out bool dropsSomething) where T : class
    {
        dropsSomething = false;
        var reader = new Reader(text);
        object? record;
        try
        {
            if (reader.TryNull()) record = null;
            else if (typeof(T) == typeof(PlayerData)) record = ReadPlayer(reader);
            else if (typeof(T) == typeof(GameProgressData)) record = ReadProgress(reader);
            else if (typeof(T) == typeof(LineFormationData)) record = ReadLines(reader);
            else if (typeof(T) == typeof(SupplyData)) record = ReadSupply(reader);
            else if (typeof(T) == typeof(UnlockData)) record = ReadUnlock(reader);
            else if (typeof(T) == typeof(SettingsData)) record = ReadSettings(reader);
            else if (typeof(T) == typeof(RecordsData)) record = ReadRecords(reader);
            else if (typeof(T) == typeof(HelpData)) record = ReadHelp(reader);
            else if (typeof(T) == typeof(ChainData)) record = ReadChain(reader);
            else throw new NotSupportedException($"{typeof(T).Name} is not a save record");
            if (!reader.AtEnd()) return null;
        }
        catch (FormatException)
        {
            return null;
        }
        dropsSomething = reader.Dropped;
        return (T?)record;
    }

    static PlayerData ReadPlayer(Reader r)
    {
        var p = new PlayerData();
        int seen = 0;
        r.Object(1, name =>
        {
            switch (name)
            {
                case "score": r.Once(ref seen, 1); p.score = r.Int(); break;
                case "bestScore": r.Once(ref seen, 2); p.bestScore = r.Int(); break;
                case "diamond": r.Once(ref seen, 4); p.diamond = r.Int(); break;
                default: r.SkipUnknown(1); break;
            }
        });
        return p;
    }

    static GameProgressData ReadProgress(Reader r)
    {
        var g = new GameProgressData();
        int seen = 0;
        r.Object(1, name =>
        {
            switch (name)
            {
                case "LastGainedBlock": r.Once(ref seen, 1); g.LastGainedBlock = r.Int(); break;
                case "LastDeletedBlockIndex": r.Once(ref seen, 2); g.LastDeletedBlockIndex = r.Int(); break;
                case "NumOfGainedBlock": r.Once(ref seen, 4); g.NumOfGainedBlock = r.Int(); break;
                default: r.SkipUnknown(1); break;
            }
        });
        return g;
    }

    static SupplyData ReadSupply(Reader r)
    {
        var s = new SupplyData();
        int seen = 0;
        r.Object(1, name =>
        {
            switch (name)
            {
                case "current": r.Once(ref seen, 1); s.current = r.Int(); break;
                case "next": r.Once(ref seen, 2); s.next = r.Int(); break;
                default: r.SkipUnknown(1); break;
            }
        });
        return s;
    }

    static LineFormationData ReadLines(Reader r)
    {
        var l = new LineFormationData();
        int seen = 0;
        r.Object(1, name =>
        {
            if (name != "lineData")
            {
                r.SkipUnknown(1);
                return;
            }
            r.Once(ref seen, 1);
            if (r.TryNull())
            {
                l.lineData = null!;
                return;
            }
            // A list read replaces the one the record was made with, as a repeated member replaces the earlier one.
            var list = new List<LineFormationData.Data>();
            r.Array(2, () =>
            {
                var entry = new LineFormationData.Data();
                int members = 0;
                r.Object(3, member =>
                {
                    switch (member)
                    {
                        case "lineNum": r.Once(ref members, 1); entry.lineNum = r.Int(); break;
                        case "blockValue": r.Once(ref members, 2); entry.blockValue = r.Int(); break;
                        default: r.SkipUnknown(3); break;
                    }
                });
                list.Add(entry);
            });
            l.lineData = list;
        });
        return l;
    }

    /// <summary>A reader of one JSON document, token by token; anything that is not JSON is a <see cref="FormatException"/>.</summary>
    sealed class Reader(string text)
    {
        int _pos;

        /// <summary>Something in the text has no place in the record: a rewrite of it would lose it.</summary>
        public bool Dropped { get; private set; }

        /// <summary>Marks a known member read; a second one of the same name replaces the first, which is lost.</summary>
        public void Once(ref int seen, int bit)
        {
            if ((seen & bit) != 0) Dropped = true;
            seen |= bit;
        }

        /// <summary>Passes over the value of a member the record does not know, which is lost.</summary>
        public void SkipUnknown(int depth)
        {
            Dropped = true;
            Skip(depth);
        }

        static FormatException Bad() => new("not valid JSON for the record");

        void SkipSpace()
        {
            while (_pos < text.Length && text[_pos] is ' ' or '\t' or '\n' or '\r') _pos++;
        }

        char Peek()
        {
            SkipSpace();
            if (_pos >= text.Length) throw Bad();
            return text[_pos];
        }

        void Expect(char c)
        {
            if (Peek() != c) throw Bad();
            _pos++;
        }

        public bool AtEnd()
        {
            SkipSpace();
            return _pos == text.Length;
        }

        public bool TryNull()
        {
            if (Peek() != 'n') return false;
            Literal("null");
            return true;
        }

        void Literal(string word)
        {
            if (string.CompareOrdinal(text, _pos, word, 0, word.Length) != 0) throw Bad();
            _pos += word.Length;
        }

        /// <summary>An object at nesting <paramref name="depth"/> (the document is 1); <paramref name="member"/> reads each member's value.</summary>
        public void Object(int depth, Action<string> member)
        {
            if (depth > MaxDepth) throw Bad();
            Expect('{');
            if (Peek() == '}')
            {
                _pos++;
                return;
            }
            while (true)
            {
                if (Peek() != '"') throw Bad();
                var name = String();
                Expect(':');
                member(name);
                char c = Peek();
                _pos++;
                if (c == '}') return;
                if (c != ',') throw Bad();
            }
        }

        public void Array(int depth, Action element)
        {
            if (depth > MaxDepth) throw Bad();
            Expect('[');
            if (Peek() == ']')
            {
                _pos++;
                return;
            }
            while (true)
            {
                element();
                char c = Peek();
                _pos++;
                if (c == ']') return;
                if (c != ',') throw Bad();
            }
        }

        /// <summary>Passes over any value, inside a container at nesting <paramref name="depth"/>.</summary>
        public void Skip(int depth)
        {
            switch (Peek())
            {
                case '{': Object(depth + 1, _ => Skip(depth + 1)); break;
                case '[': Array(depth + 1, () => Skip(depth + 1)); break;
                case '"': String(); break;
                case 't': Literal("true"); break;
                case 'f': Literal("false"); break;
                case 'n': Literal("null"); break;
                default: NumberToken(); break;
            }
        }

        /// <summary>A JSON true or false.</summary>
        public bool Bool()
        {
            switch (Peek())
            {
                case 't': Literal("true"); return true;
                case 'f': Literal("false"); return false;
                default: throw Bad();
            }
        }

        /// <summary>A number that is a whole 32-bit integer written without a fraction or an exponent.</summary>
        public int Int()
        {
            SkipSpace();
            int start = _pos;
            var token = text.AsSpan(start, NumberToken());
            if (token.ContainsAny('.', 'e', 'E')
                || !int.TryParse(token, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value))
                throw Bad();
            return value;
        }

        /// <summary>Reads a JSON number at the position; returns its length.</summary>
        int NumberToken()
        {
            SkipSpace();
            int start = _pos, p = _pos, n = text.Length;
            if (p < n && text[p] == '-') p++;
            if (p < n && text[p] == '0') p++;
            else if (p < n && text[p] is >= '1' and <= '9') p = Digits(p);
            else throw Bad();
            if (p < n && text[p] == '.')
            {
                if (++p >= n || !char.IsAsciiDigit(text[p])) throw Bad();
                p = Digits(p);
            }
            if (p < n && text[p] is 'e' or 'E')
            {
                p++;
                if (p < n && text[p] is '+' or '-') p++;
                if (p >= n || !char.IsAsciiDigit(text[p])) throw Bad();
                p = Digits(p);
            }
            _pos = p;
            return p - start;
        }

        int Digits(int p)
        {
            while (p < text.Length && char.IsAsciiDigit(text[p])) p++;
            return p;
        }

        string String()
        {
            Expect('"');
            StringBuilder? unescaped = null;
            int run = _pos;
            while (true)
            {
                if (_pos >= text.Length) throw Bad();
                char c = text[_pos];
                if (c == '"')
                {
                    string s = unescaped == null ? text[run.._pos] : unescaped.Append(text, run, _pos - run).ToString();
                    _pos++;
                    return s;
                }
                if (c < ' ') throw Bad();
                if (c != '\\')
                {
                    _pos++;
                    continue;
                }
                unescaped ??= new StringBuilder();
                unescaped.Append(text, run, _pos - run);
                if (++_pos >= text.Length) throw Bad();
                char e = text[_pos++];
                switch (e)
                {
                    case '"' or '\\' or '/': unescaped.Append(e); break;
                    case 'b': unescaped.Append('\b'); break;
                    case 'f': unescaped.Append('\f'); break;
                    case 'n': unescaped.Append('\n'); break;
                    case 'r': unescaped.Append('\r'); break;
                    case 't': unescaped.Append('\t'); break;
                    case 'u':
                        if (_pos + 4 > text.Length
                            || !int.TryParse(text.AsSpan(_pos, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int code))
                            throw Bad();
                        unescaped.Append((char)code);
                        _pos += 4;
                        break;
                    default: throw Bad();
                }
                run = _pos;
            }
        }
    }
}
