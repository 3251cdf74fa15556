/*
 * Generates the fuzzer's requests from one seeded Random. Next picks an endpoint; for a JSON
 * endpoint it builds a genuine-looking message, damages it in one of seven ways and puts a right
 * or wrong signature in front, while a crash log gets a damaged body and a query. Every choice
 * draws from the same generator, so adding, removing or reordering a draw changes the cases that
 * follow for a given seed. An instance is meant for one thread at a time, as Random is not
 * thread-safe.
 */
using System.IO.Compression;
using System.Text;
using System.Text.Json.Nodes;
using Quellmoor.Server.Signing;

namespace Quellmoor.Server.Fuzzing;

/// <summary>One request of the fuzzer. <see cref="Forged"/>: its signature does not match, so no server may accept it.</summary>
public sealed record FuzzCase(string Path, byte[] Body, bool Forged, string Kind);

/// <summary>
/// Malformed requests for every endpoint, made from the bodies a genuine client sends: cut, bit-flipped, retyped,
/// stripped, nested deep, given bad text (NUL, lone surrogates, invalid UTF-8) or huge numbers, then signed again
/// (malformed but genuine-looking) or not (forged). Crash logs get broken gzip and odd queries. The same seed gives
/// the same cases.
/// </summary>
public sealed class MalformedBodies(string salt, string uid, string authKey, string muid, string mobileKey, int seed)
{
    /// <summary>
    /// "api.php" is listed twice to be drawn twice as often: two cases in five.
    /// </summary>
    private static readonly string[] Paths = ["reg_guest.php", "get_profile.php", "api.php", "api.php", "crash_log.php"];
    private readonly Random random = new(seed);

    public FuzzCase Next()
    {
        var path = Paths[random.Next(Paths.Length)];
        return path == "crash_log.php" ? NextCrashLog() : NextJson(path);
    }

    private FuzzCase NextJson(string path)
    {
        // Built anew for each case, because the damage below changes the tree in place.
        var template = Template(path);
        string kind;
        byte[] json;
        switch (random.Next(7))
        {
            case 0: kind = "bytes flipped"; json = FlipBytes(Encoding.UTF8.GetBytes(template.ToJsonString())); break;
            case 1: kind = "cut short"; json = Cut(Encoding.UTF8.GetBytes(template.ToJsonString())); break;
            // The tree is changed first and serialised afterwards, so the result is still
            // well-formed JSON with an unexpected value; flipping and cutting work on the finished
            // bytes instead.
            case 2: kind = "value replaced"; ReplaceValue(template); json = Encoding.UTF8.GetBytes(template.ToJsonString()); break;
            case 3: kind = "member removed"; RemoveMember(template); json = Encoding.UTF8.GetBytes(template.ToJsonString()); break;
            case 4: kind = "random bytes"; json = RandomBytes(random.Next(0, 600)); break;
            case 5: kind = "odd document"; json = Encoding.UTF8.GetBytes(OddDocument()); break;
            default: kind = "bad text"; json = BadText(template); break;
        }

        // The signature takes the first Signature.LENGTH bytes and the JSON follows directly.
        var body = new byte[Signature.LENGTH + json.Length];
        json.CopyTo(body, Signature.LENGTH);
        // About one case in three gets a false signature.
        var forged = random.Next(3) == 0;
        if (forged)
        {
            // A signature that is 32 hex digits but not the right ones, or no signature at all.
            var fake = random.Next(2) == 0 ? Convert.ToHexStringLower(RandomBytes(16)) : Encoding.ASCII.GetString(RandomBytes(32).Select(b => (byte)(33 + b % 90)).ToArray());
            Encoding.ASCII.GetBytes(fake).CopyTo(body, 0);
            // Should the made-up signature happen to match, the case is genuine and must not be
            // reported as an accepted forgery.
            if (Signature.Verify(body, Encoding.UTF8.GetBytes(salt))) forged = false;
        }
        else
        {
            // Decoding replaces invalid bytes: a lone 0xFF becomes U+FFFD, which is signed as
            // three other bytes. Such a body fails the check below and counts as forged, though it
            // took the signing branch.
            Signature.Sign(Encoding.UTF8.GetString(json), salt).AsSpan(0, Signature.LENGTH).CopyTo(body);
            // Signing hashes the text's UTF-8; invalid bytes make the text differ from what is sent.
            forged = !Signature.Verify(body, Encoding.UTF8.GetBytes(salt));
        }
        return new FuzzCase(path, body, forged, (forged ? "forged, " : "signed, ") + kind);
    }

    private FuzzCase NextCrashLog()
    {
        // The whole array is built on each call, so the random query uses up its draws even when
        // another one is picked.
        string[] queries =
        [
            $"?uid={uid}&sn=and&ver=1.0.0&name=fuzz", "", "?uid=%00&sn=and", "?uid=1&uid=2", "?name=" + new string('n', 300),
            "?uid=%FF%FE&ver=%E2%82", "?" + Uri.EscapeDataString(Encoding.Latin1.GetString(RandomBytes(20))),
        ];
        var query = queries[random.Next(queries.Length)];
        var text = RandomBytes(random.Next(0, 2000));
        // The kinds reach different depths: some bodies break in the gzip layer, while the last is
        // valid gzip around random content.
        var (kind, body) = random.Next(5) switch
        {
            0 => ("crash log, random bytes", RandomBytes(random.Next(0, 3000))),
            1 => ("crash log, gzip cut", Cut(Gzip(text))),
            2 => ("crash log, gzip flipped", FlipBytes(Gzip(text))),
            3 => ("crash log, gzip header only", new byte[] { 0x1f, 0x8b, 8, 0, 0, 0, 0, 0, 0, 3 }),
            _ => ("crash log, gzip of random bytes", Gzip(text)),
        };
        // Forged is false because no signature is put in this body, so accepting it is not a
        // failure.
        return new FuzzCase("crash_log.php" + query, body, false, kind);
    }

    /// <summary>
    /// The guard with the draw is reached only for "api.php", which is split evenly between
    /// "get_update" and "log".
    /// </summary>
    private JsonObject Template(string path) => path switch
    {
        "reg_guest.php" => new JsonObject { ["ver"] = "1.0.0", ["sn"] = "and" },
        "get_profile.php" => new JsonObject { ["ver"] = "1.0.0", ["sn"] = "and", ["muid"] = muid, ["mauth_key"] = mobileKey },
        _ when random.Next(2) == 0 => Envelope("get_update", new JsonObject { ["grp"] = 1, ["fver"] = new JsonObject { ["data.json"] = 5, ["lang_ru.json"] = 0 } }),
        _ => Envelope("log", new JsonObject
        {
            ["data"] = new JsonArray(
                new JsonObject { ["p"] = new JsonObject { ["seq"] = random.Next(1, 1000), ["tm"] = 1_700_000_000, ["action"] = "info", ["auth_key"] = authKey }, ["r"] = new JsonObject { ["ok"] = true } },
                new JsonObject { ["p"] = new JsonObject { ["seq"] = random.Next(1, 1000), ["tm"] = 1_700_000_001, ["action"] = "level_end" }, ["r"] = null }),
        }),
    };

    private JsonObject Envelope(string action, JsonObject members)
    {
        var message = new JsonObject
        {
            ["ver"] = "1.0.0", ["seq"] = random.Next(1, 100), ["uid"] = uid, ["auth_key"] = authKey, ["action"] = action,
            ["sn"] = "and", ["tm"] = 1_700_000_000,
        };
        // Iterates over a copy, since members loses an entry in each round. The removal has to
        // come first: a JsonNode can have only one parent, and assigning one that is still
        // attached throws.
        foreach (var (key, value) in members.ToList())
        {
            members.Remove(key);
            message[key] = value;
        }
        return message;
    }

    private void ReplaceValue(JsonObject root)
    {
        var (parent, key) = PickMember(root);
        if (parent is null) return;
        // Numbers too large for the usual types are parsed from text, as no C# literal could hold
        // them: "1e400" exceeds double, and 18446744073709551616 is one more than ulong can hold.
        // Parsed nodes are written back with the same digits.
        parent[key] = random.Next(14) switch
        {
            0 => null,
            1 => "",
            2 => new string('x', random.Next(200, 5000)),
            3 => JsonNode.Parse("1e400"),
            4 => -1,
            5 => JsonNode.Parse("18446744073709551616"),
            6 => true,
            7 => new JsonArray(),
            8 => new JsonObject(),
            9 => 3.5,
            10 => "12",
            11 => JsonNode.Parse(new string('[', 20) + new string(']', 20)),
            12 => long.MinValue,
            _ => "'; DROP TABLE players; --",
        };
    }

    private void RemoveMember(JsonObject root)
    {
        var (parent, key) = PickMember(root);
        // Removing a member takes its whole subtree along, so losing "data" drops all the log
        // entries at once.
        parent?.Remove(key);
    }

    /// <summary>A member anywhere in the tree, with the object that holds it.</summary>
    private (JsonObject? Parent, string Key) PickMember(JsonObject root)
    {
        // Collects members of all depths before one is drawn, so each is equally likely. The
        // "get_update" message has 11: seven of the envelope, "grp", "fver" and the two file names
        // inside it. Array elements are searched but are not members themselves.
        var members = new List<(JsonObject, string)>();
        void Walk(JsonNode? node)
        {
            if (node is JsonObject o)
                foreach (var (k, v) in o) { members.Add((o, k)); Walk(v); }
            else if (node is JsonArray a)
                foreach (var v in a) Walk(v);
        }
        Walk(root);
        return members.Count == 0 ? (null, "") : members[random.Next(members.Count)];
    }

    /// <summary>
    /// Written as text because a JsonObject could not express most of these, such as a repeated
    /// "action", two documents in a row or a comment. The first case opens at least 33 brackets and
    /// closes at most 9, so it is never balanced.
    /// </summary>
    private string OddDocument() => random.Next(8) switch
    {
        0 => new string('[', random.Next(33, 5000)) + new string(']', random.Next(0, 10)),
        1 => "[" + string.Join(",", Enumerable.Repeat("{}", random.Next(1, 100))) + "]",
        2 => "\"just a text\"",
        3 => "null",
        4 => "{\"action\":\"log\",\"action\":\"get_update\",\"uid\":\"" + uid + "\"}",
        5 => "{\"a\":1} {\"b\":2}",
        6 => "{/* comment */ \"ver\": \"1.0.0\"}",
        _ => "{\"data\":" + new string('[', 40) + new string(']', 40) + "}",
    };

    private byte[] BadText(JsonObject template)
    {
        var (parent, key) = PickMember(template);
        var text = template.ToJsonString();
        var bad = random.Next(5) switch
        {
            0 => "\"\\u0000\"",
            1 => "\"\\ud800\"",
            2 => "\"\\udc00x\\ud800\"",
            3 => "\"a\\u0000b\"",
            _ => null,
        };
        // Also taken when the message has no member to replace.
        if (bad is null || parent is null)
        {
            // Invalid UTF-8 inside a text.
            var bytes = Encoding.UTF8.GetBytes(text).ToList();
            // The first quote opens the first member's name, so in {"ver":... the bytes land just
            // before the v. Without a quote the index is -1 and they go to the front.
            var at = bytes.IndexOf((byte)'"');
            bytes.InsertRange(Math.Max(0, at + 1), new byte[] { 0xC3, 0x28, 0xFF, 0xED, 0xA0, 0x80 });
            return bytes.ToArray();
        }
        // The bad escapes must appear literally in the JSON, so a marker holds the place through
        // serialisation and is then swapped, quotes included. The serialiser writes U+0001 as an
        // escape, which is why the search text has a doubled backslash.
        parent[key] = "\u0001PLACEHOLDER\u0001";
        return Encoding.UTF8.GetBytes(template.ToJsonString().Replace("\"\\u0001PLACEHOLDER\\u0001\"", bad));
    }

    /// <summary>
    /// Flips one to four single bits in the caller's own array: bit 5, for example, turns 'a'
    /// (0x61) into 'A' (0x41). The length stays the same.
    /// </summary>
    private byte[] FlipBytes(byte[] bytes)
    {
        if (bytes.Length == 0) return bytes;
        for (var i = random.Next(1, 5); i > 0; i--)
            bytes[random.Next(bytes.Length)] ^= (byte)(1 << random.Next(8));
        return bytes;
    }

    /// <summary>
    /// Keeps between zero and Length - 1 bytes, so a non-empty input loses at least its last one.
    /// </summary>
    private byte[] Cut(byte[] bytes) => bytes.Length == 0 ? bytes : bytes[..random.Next(bytes.Length)];

    private byte[] RandomBytes(int length)
    {
        var bytes = new byte[length];
        random.NextBytes(bytes);
        return bytes;
    }

    private static byte[] Gzip(byte[] data)
    {
        using var output = new MemoryStream();
        // The inner using must end before ToArray, because GZipStream writes its last block and
        // trailer when disposed. That also closes the MemoryStream, whose ToArray still works
        // then.
        using (var gzip = new GZipStream(output, CompressionLevel.Fastest)) gzip.Write(data);
        return output.ToArray();
    }
}
