/*
 * Tests writing objects to JSON and reading them back, into a new object and over an existing one.
 * The nested classes supply the fields: plain values, an enum, a nested list, an array, a private
 * field marked for saving and a public one marked to be left out.
 */
using System;
using System.Collections.Generic;

namespace Ostrik.Tests;

public class JsonUtilityTests
{
    [Serializable]
    public class Inner
    {
        public string label = "";
        public Vector3 at;
    }

    [Serializable]
    public class Record
    {
        public int count;
        public float ratio;
        public string name = "";
        public bool on;
        public LogType kind;
        public List<Inner> items = new();
        public int[] numbers = Array.Empty<int>();
        /// <summary>
        /// The attribute brings this private field into the JSON. The Secret property only gives
        /// the test access to it.
        /// </summary>
        [SerializeField]
        private string _secret = "";
        [NonSerialized]
        public int skipped;

        public string Secret
        {
            get => _secret;
            set => _secret = value;
        }
    }

    [Fact]
    public void Records_round_trip_by_field_name()
    {
        var r = new Record
        {
            count = 3,
            ratio = 0.5f,
            name = "镇",
            on = true,
            kind = LogType.Warning,
            items = { new Inner { label = "a", at = new Vector3(1, 2, 3) } },
            numbers = new[] { 4, 5 },
            Secret = "s",
            skipped = 9,
        };
        var json = JsonUtility.ToJson(r);
        // Characters outside ASCII are written as they are and not as escape sequences.
        Assert.Contains("\"name\":\"镇\"", json, StringComparison.Ordinal);
        Assert.DoesNotContain("skipped", json, StringComparison.Ordinal);

        var back = JsonUtility.FromJson<Record>(json);
        Assert.Equal(3, back.count);
        Assert.Equal(0.5f, back.ratio);
        Assert.True(back.on);
        Assert.Equal(LogType.Warning, back.kind);
        Assert.Equal("a", back.items[0].label);
        Assert.Equal(new Vector3(1, 2, 3), back.items[0].at);
        Assert.Equal(new[] { 4, 5 }, back.numbers);
        Assert.Equal("s", back.Secret);
        // The 9 was never written, so the new object keeps the default of 0.
        Assert.Equal(0, back.skipped);
    }

    [Fact]
    public void Overwrite_keeps_what_the_json_does_not_name_and_ignores_unknown_members()
    {
        var r = new Record { count = 1, name = "keep" };
        // Count is named and becomes 7, name is absent and keeps its value, and the unknown member
        // is passed over without an exception.
        JsonUtility.FromJsonOverwrite("{\"count\":7,\"unknown\":1}", r);
        Assert.Equal(7, r.count);
        Assert.Equal("keep", r.name);
    }
}
