using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Serialization;
using Engine;
using KorvoUtilities;

namespace Tallyx;

// The records and containers below are stored in "tallyx_data" and uploaded as they are: compact
// JSON of their public fields in declaration order (private fields, like a record's header, are
// left out). Renaming or reordering a field changes the stored and the uploaded format.

/// <summary>Who the records are about: an id the app gave ("known") or one the library made up ("unknown").</summary>
public sealed class PlayerProfile
{
    public const string KNOWN = "known";
    public const string UNKNOWN = "unknown";

    public string id = string.Empty;
    public string userType = string.Empty;
}

/// <summary>One key and its value, as the file store and the record headers keep them.</summary>
public sealed class StringKeyValuePair
{
    public string k = string.Empty;
    public string v = string.Empty;

    public StringKeyValuePair()
    {
    }

    public StringKeyValuePair(string key, string value)
    {
        k = key ?? string.Empty;
        v = value ?? string.Empty;
    }

    /// <summary>One pair per entry, in the dictionary's order (insertion order for one only added to).</summary>
    public static List<StringKeyValuePair> FromDictionary(IEnumerable<KeyValuePair<string, string>>? d)
    {
        var list = new List<StringKeyValuePair>();
        if (d is null) return list;
        foreach (var pair in d) list.Add(new StringKeyValuePair(pair.Key, pair.Value));
        return list;
    }

    public override string ToString() => $"{k}: {v}";
}

/// <summary>
/// The context a record was made in: the default dimensions and the custom ones at that moment.
/// Records whose headers have the same checksum travel in one payload.
/// </summary>
public sealed class AnalyticsHeader
{
    public List<StringKeyValuePair> default_dimensions = new();
    public List<StringKeyValuePair> custom_dimensions = new();

    private string _checksum = string.Empty;

    public AnalyticsHeader()
    {
    }

    public AnalyticsHeader(List<StringKeyValuePair> defaultDimensions, List<StringKeyValuePair> customDimensions)
    {
        default_dimensions = defaultDimensions;
        custom_dimensions = customDimensions;
        _checksum = ComputeChecksum();
    }

    /// <summary>The header made now for <paramref name="instance"/>: its default dimensions and the handler's custom ones.</summary>
    public static AnalyticsHeader Build(TallyxInstance instance, IEnumerable<KeyValuePair<string, string>> customDimensions) =>
        new(DefaultDimensionsBuilder.NewDefaultDimensionsList(instance), StringKeyValuePair.FromDictionary(customDimensions));

    /// <summary>MD5 of the header's JSON as 32 lower-case hex digits; recomputed once after a read from JSON.</summary>
    [JsonIgnore]
    public string Checksum
    {
        get
        {
            if (_checksum.Length == 0) _checksum = ComputeChecksum();
            return _checksum;
        }
    }

    public string GetJsonData() => Json.Serialize(this, KorvoJson.Default.AnalyticsHeader);

    private string ComputeChecksum() => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(GetJsonData())));

    /// <summary>Missing lists (null in stored JSON) become empty ones.</summary>
    internal void Normalize()
    {
        default_dimensions ??= new();
        custom_dimensions ??= new();
        default_dimensions.RemoveAll(p => p is null);
        custom_dimensions.RemoveAll(p => p is null);
    }
}

/// <summary>One of the three kinds of record: a session open, a session close or an event.</summary>
public interface IAnalyticsRecord
{
    AnalyticsHeader GetHeader();

    string GetJsonData();
}

/// <summary>The start of a session.</summary>
public sealed class AnalyticsSessionOpen : IAnalyticsRecord
{
    public string id = string.Empty;
    public long device_time_ms;

    private AnalyticsHeader _header = new();

    /// <summary>For reading from JSON.</summary>
    public AnalyticsSessionOpen()
    {
    }

    /// <summary>A new session open: a new id, the device time now.</summary>
    public AnalyticsSessionOpen(AnalyticsHeader header)
    {
        id = Utils.GenerateUUID();
        device_time_ms = Utils.GetCurrentTimeMillis();
        _header = header;
    }

    public AnalyticsHeader GetHeader() => _header;

    public void SetHeader(AnalyticsHeader header) => _header = header;

    public string GetJsonData() => Json.Serialize(this, KorvoJson.Default.AnalyticsSessionOpen);
}

/// <summary>The end of a session; a recovered close is made up on the next start when the real one was lost.</summary>
public sealed class AnalyticsSessionClose : IAnalyticsRecord
{
    public string id = string.Empty;
    public long device_time_ms;
    public long session_start_time_ms;
    public string session_open_id = string.Empty;
    public bool is_recovered_close;

    private AnalyticsHeader _header = new();

    /// <summary>For reading from JSON.</summary>
    public AnalyticsSessionClose()
    {
    }

    /// <summary>A new close of <paramref name="open"/>: a new id, the device time now.</summary>
    public AnalyticsSessionClose(AnalyticsSessionOpen open, bool isRecoveredClose, AnalyticsHeader header)
    {
        id = Utils.GenerateUUID();
        device_time_ms = Utils.GetCurrentTimeMillis();
        session_start_time_ms = open.device_time_ms;
        session_open_id = open.id;
        is_recovered_close = isRecoveredClose;
        _header = header;
    }

    public AnalyticsHeader GetHeader() => _header;

    public void SetHeader(AnalyticsHeader header) => _header = header;

    public string GetJsonData() => Json.Serialize(this, KorvoJson.Default.AnalyticsSessionClose);
}

/// <summary>A named event of the open session with its attributes (not the controller's event class).</summary>
public sealed class AnalyticsEvent : IAnalyticsRecord
{
    public string id = string.Empty;
    public long device_time_ms;
    public string session_open_id = string.Empty;
    public string name = string.Empty;
    public List<StringKeyValuePair> attributes = new();

    private readonly AnalyticsHeader _header = new();

    /// <summary>For reading from JSON.</summary>
    public AnalyticsEvent()
    {
    }

    /// <summary>A new event: a new id, the device time now, a copy of the attributes.</summary>
    public AnalyticsEvent(string sessionOpenId, string name, IEnumerable<KeyValuePair<string, string>>? attrs, AnalyticsHeader header)
    {
        id = Utils.GenerateUUID();
        device_time_ms = Utils.GetCurrentTimeMillis();
        session_open_id = sessionOpenId;
        this.name = name ?? string.Empty;
        attributes = StringKeyValuePair.FromDictionary(attrs);
        _header = header;
    }

    public AnalyticsHeader GetHeader() => _header;

    public string GetJsonData() => Json.Serialize(this, KorvoJson.Default.AnalyticsEvent);
}

/// <summary>
/// A closed session waiting to be resumed or queued, with both records' headers (which the records
/// themselves do not store).
/// </summary>
public sealed class AnalyticsPendingSessionClose
{
    public AnalyticsSessionClose closeRecord = new();
    public AnalyticsSessionOpen openRecord = new();
    public AnalyticsHeader closeHeader = new();
    public AnalyticsHeader openHeader = new();

    /// <summary>For reading from JSON.</summary>
    public AnalyticsPendingSessionClose()
    {
    }

    public AnalyticsPendingSessionClose(AnalyticsSessionOpen open, AnalyticsSessionClose close)
    {
        openRecord = open;
        closeRecord = close;
        openHeader = open.GetHeader();
        closeHeader = close.GetHeader();
    }

    /// <summary>Expired when the device clock moved by at least the session time-out since the close, either way.</summary>
    public bool IsSessionExpired(TallyxConfiguration config) =>
        TimeSpan.FromMilliseconds(Math.Abs((double)Utils.GetCurrentTimeMillis() - closeRecord.device_time_ms)) >= config.sessionTimeout;

    public string GetJsonData() => Json.Serialize(this, KorvoJson.Default.AnalyticsPendingSessionClose);

    /// <summary>None for empty text; otherwise the parsed record with its headers put back. Malformed text throws.</summary>
    public static AnalyticsPendingSessionClose? FromJsonData(string data)
    {
        if (string.IsNullOrEmpty(data)) return null;
        var pending = Json.Deserialize(data, KorvoJson.Default.AnalyticsPendingSessionClose)
            ?? throw new FormatException("The pending session close is empty.");
        if (pending.closeRecord is null || pending.openRecord is null || string.IsNullOrEmpty(pending.openRecord.id))
            throw new FormatException("The pending session close lacks its records.");
        pending.closeHeader ??= new();
        pending.openHeader ??= new();
        pending.closeHeader.Normalize();
        pending.openHeader.Normalize();
        pending.closeRecord.SetHeader(pending.closeHeader);
        pending.openRecord.SetHeader(pending.openHeader);
        return pending;
    }
}

/// <summary>Records that share one header, uploaded in one request.</summary>
public sealed class AnalyticsPayload
{
    public AnalyticsHeader header = new();
    public List<AnalyticsSessionOpen> session_opens = new();
    public List<AnalyticsSessionClose> session_closes = new();
    public List<AnalyticsEvent> events = new();

    /// <summary>For reading from JSON.</summary>
    public AnalyticsPayload()
    {
    }

    public AnalyticsPayload(AnalyticsHeader inHeader, IAnalyticsRecord record)
    {
        header = inHeader;
        AddRecord(record);
    }

    /// <summary>Appends the record to the list of its kind; a missing record or another kind is ignored.</summary>
    public void AddRecord(IAnalyticsRecord? record)
    {
        switch (record)
        {
            case AnalyticsSessionClose close:
                session_closes.Add(close);
                break;
            case AnalyticsSessionOpen open:
                session_opens.Add(open);
                break;
            case AnalyticsEvent e:
                events.Add(e);
                break;
        }
    }

    public int TotalRecords() => session_opens.Count + session_closes.Count + events.Count;

    public string GetJsonData() => Json.Serialize(this, KorvoJson.Default.AnalyticsPayload);

    /// <summary>A payload with the same header and records in lists of its own, for writing elsewhere while this one changes.</summary>
    internal AnalyticsPayload Snapshot() => new()
    {
        header = header,
        session_opens = new(session_opens),
        session_closes = new(session_closes),
        events = new(events),
    };

    internal void Normalize()
    {
        header ??= new();
        header.Normalize();
        session_opens ??= new();
        session_closes ??= new();
        events ??= new();
        session_opens.RemoveAll(r => r is null);
        session_closes.RemoveAll(r => r is null);
        events.RemoveAll(r => r is null);
        foreach (var e in events) e.attributes ??= new();
    }
}

/// <summary>
/// The upload queue, oldest payload first. A payload whose upload is in flight stays in the queue
/// (so a quit or a kill meanwhile keeps it in the stored text) but takes no new records: it leaves
/// the queue only when its upload succeeded.
/// </summary>
public sealed class AnalyticsRecordsStorage
{
    public List<AnalyticsPayload> payloads = new();

    /// <summary>The payload being uploaded, or none; not stored.</summary>
    [JsonIgnore]
    public AnalyticsPayload? InFlight { get; internal set; }

    /// <summary>Adds the record to the oldest payload with the same header checksum, or to a new payload at the end.</summary>
    public void AddRecord(IAnalyticsRecord record)
    {
        var header = record.GetHeader();
        var checksum = header.Checksum;
        foreach (var payload in payloads)
        {
            if (payload == InFlight || payload.header.Checksum != checksum) continue;
            payload.AddRecord(record);
            return;
        }
        payloads.Add(new AnalyticsPayload(header, record));
    }

    public int TotalRecords()
    {
        var total = 0;
        foreach (var p in payloads) total += p.TotalRecords();
        return total;
    }

    /// <summary>
    /// Drops the oldest event of the queue (by device time, the payload in flight left alone) and
    /// the payload it leaves empty; false when there is none. Session records are never dropped.
    /// </summary>
    internal bool DropOldestEvent()
    {
        AnalyticsPayload? oldest = null;
        foreach (var p in payloads)
        {
            if (p == InFlight || p.events.Count == 0) continue;
            if (oldest is null || p.events[0].device_time_ms < oldest.events[0].device_time_ms) oldest = p;
        }
        if (oldest is null) return false;
        oldest.events.RemoveAt(0);
        if (oldest.TotalRecords() == 0) payloads.Remove(oldest);
        return true;
    }

    /// <summary>The queue as it is now, in lists of its own: it can be written on another thread while this one changes.</summary>
    public AnalyticsRecordsStorage Snapshot()
    {
        var copy = new AnalyticsRecordsStorage { payloads = new List<AnalyticsPayload>(payloads.Count) };
        foreach (var p in payloads) copy.payloads.Add(p.Snapshot());
        return copy;
    }

    public string GetJsonData() => Json.Serialize(this, KorvoJson.Default.AnalyticsRecordsStorage);

    /// <summary>
    /// The queue stored in <paramref name="storage"/>, or a new empty one when none is. Stored text
    /// that cannot be read is reported, set aside and replaced by an empty queue.
    /// </summary>
    public static AnalyticsRecordsStorage GetFromStorage(LocalFileStorage storage)
    {
        var text = storage.GetString(Constants.ANALYTICS_RECORDS_QUEUE_KEY);
        if (text.Length == 0) return new AnalyticsRecordsStorage();
        try
        {
            var queue = Json.Deserialize(text, KorvoJson.Default.AnalyticsRecordsStorage) ?? throw new FormatException("The queue is empty.");
            queue.payloads ??= new();
            queue.payloads.RemoveAll(p => p is null);
            foreach (var p in queue.payloads) p.Normalize();
            queue.payloads.RemoveAll(p => p.TotalRecords() == 0);
            return queue;
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or FormatException or NotSupportedException)
        {
            StoredValues.SetAside(storage, Constants.ANALYTICS_RECORDS_QUEUE_KEY, e);
            return new AnalyticsRecordsStorage();
        }
    }
}
