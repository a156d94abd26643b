/*
 * Holds the shapes that the server's charge answers are read into, from the channel and pack lists
 * through the launch of a charge to its result. Each response derives from Response and keeps its
 * payload in a nullable data member, so callers check for null before using it. The launch
 * payloads also carry small read-only helpers that turn the raw step, time and error members into
 * decisions. OrderRecovery reads the commit answer to settle orders left open in the OrderJournal.
 */
namespace NetWork;

// Answers of the charge family. Member names are the server's JSON keys, spelling included.

public class ChargeChannel
{
    /// <summary>Channel key.</summary>
    public string? name;
    /// <summary>
    /// Empty text rather than null when ChargeChannelPayCResponse.ToChargeChannels builds the
    /// channel, since it has only names to go by.
    /// </summary>
    public string? method;
    public string? merchant_id;
}

public class ChargeChannelResponse : Response
{
    public ChargeChannel[]? data;
}

public class ChargeMallResponse : Response
{
    public Data? data;

    public class Data
    {
        public Commodity[]? list;
        public Config? config;
        public Commodity[]? season_card_list;
    }

    public class Config
    {
        public string? diamond;
    }
}

public class ChargeCreateResponse : Response
{
    public Data? data;

    public class Data
    {
        /// <summary>"risk_control": the charge is on a risk hold.</summary>
        public string? step;
        public int charge_id;
        public string? order_id;
        /// <summary>The checkout page.</summary>
        public string? url;
        /// <summary>End of the risk hold, Unix seconds.</summary>
        public long? risk_charge_end_time;
        public Monitor? monitor;

        public bool IsRiskStep => !string.IsNullOrEmpty(step) && step == "risk_control";
        /// <summary>
        /// False without an end time, and false from the end second on: with an end of 1000, server
        /// time 999 is in the hold and 1000 is not. IsRiskStep stays true after that.
        /// </summary>
        public bool IsInRisk => IsRiskStep && risk_charge_end_time is { } end && ServerTimeTool.ServerTimeSpanSecondsInt32 < end;
    }
}

public class AdjustData
{
    public double amount;
    public int is_push;
}

public class ChargeWebviewCommitResponse : Response
{
    /// <summary>
    /// OrderRecovery reads this only under a Succ code; if the order is not judged paid, a status
    /// of 2, 4, 5 or 9 takes it out of the journal.
    /// </summary>
    public Data? data;

    public class Data
    {
        public string? step;
        public int charge_id;
        /// <summary>The order's result; 3 is paid.</summary>
        public int status;
        public string? order_id;
        public Balance? balance;
        public long user_id;
        public int id;
        public string? error;
        public int error_handle;
        public int? charge_activity_id;
        public Balance? charge_amount;
        public string? channel;
        public string? net_amount;
        public AdjustData? adjust;
    }
}

/// <summary>A form field the server wants filled in.</summary>
public class Field
{
    public string? key;
    public string? type;
    public string? title;
    public string? placeholder;
}

public class ChargeCreateCreditResponse : Response
{
    public Data? data;

    public class Data
    {
        /// <summary>"wait_form": a form must be filled in.</summary>
        public string? step;
        public int charge_id;
        /// <summary>Order id; its part before the last "_" names the channel.</summary>
        public string? order_id;
        public string? url;
        public string? js;
        public Monitor? monitor;
        public JavaScript[]? javascript;
        public Field[]? fields;
        public long user_id;
        public int? id;
        public string? error;
        public int? error_handle;
        /// <summary>Present: the charge failed.</summary>
        public int? error_code;
        public int? charge_activity_id;
        public string? channel;

        string? _channel;

        /// <summary>
        /// Cuts at the last "_" because channel keys can contain one: "cash_app_123" gives
        /// "cash_app". An id with no "_", or only a leading one, gives the empty text. A found name
        /// is cached, so later changes to order_id are not seen.
        /// </summary>
        public string ChannelName()
        {
            if (!string.IsNullOrEmpty(_channel)) return _channel;
            if (string.IsNullOrEmpty(order_id)) return "";
            var cut = order_id.LastIndexOf('_');
            if (cut < 1) return "";
            _channel = order_id[..cut];
            return _channel;
        }

        public bool WaitForm => step == "wait_form" && fields is { Length: > 0 };
        /// <summary>
        /// A present code of 0 also counts as failed, which ErrorCode alone cannot tell from no
        /// code.
        /// </summary>
        public bool Failed => error_code.HasValue;
        public string Error => string.IsNullOrEmpty(error) ? "" : error;
        public int ErrorCode => error_code ?? 0;
        /// <summary>
        /// Code 400 hides the server's own text behind "Fail"; other codes show that text, which
        /// may be empty.
        /// </summary>
        public string ErrorEx => error_code switch
        {
            null => "",
            400 => "Fail",
            _ => Error,
        };
    }
}

public class ChargeFormCommitResponse : ChargeCreateCreditResponse
{
}

public class ChargeRecommendChannelResponse : Response
{
    public Data? data;

    public class Data
    {
        public string? channel;
        public Field[]? fields;
    }

    /// <summary>
    /// Within this response the name Field means this nested class, not the namespace's Field, so
    /// the two arrays are not interchangeable.
    /// </summary>
    public class Field
    {
        public string? key;
        public string? type;
        public string? title;
        public string? placeholder;
    }
}
