using Engine;

namespace NetWork;

// The payment-order family of the game server ("payment/..."): part of the server's interface, not sent by the game.

public class ChargeChannelPayCRequest : HttpRequest
{
    public ChargeChannelPayCRequest(delegate_OnResult? onResult) : base(onResult)
    {
        api = "payment/user/channel";
        timeout = 15;
    }
}

public class CraeteOrderPayCRequest : HttpRequest
{
    public CraeteOrderPayCRequest(string name, int charge_id, int use_channel_recommend, delegate_OnResult? onResult) : base(onResult)
    {
        api = "payment/order";
        AddParam("name", name);
        AddParam("charge_id", charge_id);
        AddParam("use_channel_recommend", use_channel_recommend);
        // Drawn once per request, so a repeated attempt sends the same session.
        AddParam("session_id", HelperFuncs.CreateRandomIds(32));
    }
}

/// <summary>Asks for an order's state: up to three attempts back to back, each allowed 60 s, and one callback.</summary>
public class QueryOrderPayCRequest : HttpRequest
{
    public QueryOrderPayCRequest(string app_order_id, delegate_OnResult? onResult) : base(onResult)
    {
        api = "payment/query";
        AddParam("app_order_id", app_order_id);
        repeat = 3;
        repeatSpace = 0;
        timeout = 60;
        CallOnceWhenError = true;
    }
}

public class ChargeChannelPayCResponse : Response
{
    public Data? data;

    public class Data
    {
        public string[]? white_list;
        public Dictionary<string, string[]>? channel_list;
    }

    /// <summary>One channel per key of the channel list, in the list's order; none without a list.</summary>
    public ChargeChannel[] ToChargeChannels() =>
        data?.channel_list is { } list ? list.Keys.Select(k => new ChargeChannel { name = k, method = "", merchant_id = "" }).ToArray() : [];
}

public class CraeteOrderPayCResponse : Response
{
    public Data? data;

    public class Data
    {
        public string? app_order_id;
        public double amount;
        public string? call_back_url;
        public string? currency;
        public int charge_id;
        /// <summary>"risk_control": a risk hold; "risk_user": the user is held for risk.</summary>
        public string? step;
        public long? risk_charge_end_time;
        public bool except_risk_control;
        public string? app_data;
        public string[]? white_list;
        public KycInfo? kyc_info;
        public Dictionary<string, object?>? extra_params;

        public bool IsRiskStep => !string.IsNullOrEmpty(step) && step == "risk_control";
        public bool IsInRisk => IsRiskStep && risk_charge_end_time is { } end
            && ServerTimeTool.ServerTimeSpanSecondsInt32 < end && !except_risk_control;
        public bool IsRiskUser => step == "risk_user";

        /// <summary>
        /// The server's extra parameters followed by the device's own seven, as compact JSON; the empty text when
        /// the server's map already holds one of the seven keys.
        /// </summary>
        public string GetExtraParamJson()
        {
            try
            {
                extra_params ??= [];
                var info = Device.Info;
                extra_params.Add("user_agent", info.OperatingSystem);
                extra_params.Add("platform", "Android");
                extra_params.Add("app_vesion", info.AppVersion);
                extra_params.Add("device_model", info.DeviceModel);
                extra_params.Add("mobile_uid", 0);
                extra_params.Add("language", HttpRequest.SystemLanguageName);
                extra_params.Add("client_ips", 0);
                return JsonHelper.ToJson(extra_params);
            }
            catch (Exception)
            {
                return "";
            }
        }
    }
}

public class KYCOptionalInfoData
{
    public string? token;
    public string? kyc_level;
    public int status;
    public int need_kyc;
    public int reward_bonus;
    public int kyc_type;
    public int kyc_source;
    public bool is_artificial;
    public int kyc_trigger_source;
    public int real_certification;
    public int need_certification;
}

public class QueryOrderPayCResponse : Response
{
    public Data? data;

    public class Data
    {
        public int id;
        public string? order_no;
        public string? app_order_id;
        public int charge_id;
        public double amount;
        public int status;
        public string? source_name;
        public Balance? balance;
        public double net_amount;
        public Commodity? recommend_charge;
        public int error_code;
        public string? error_msg;
        public string? tips_msg;
        public KYCOptionalInfoData? kyc_info_optional;
        public AdjustData? adjust;

        public string ChannelName => string.IsNullOrEmpty(source_name) ? "" : source_name;
        public string ErrorMsg => string.IsNullOrEmpty(error_msg) ? "" : error_msg;
        public string TipsMsg => !string.IsNullOrEmpty(tips_msg) ? tips_msg : ErrorMsg;
    }
}
