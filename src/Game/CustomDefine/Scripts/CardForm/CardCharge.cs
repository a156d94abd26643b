using System.Collections.Immutable;
using System.Globalization;
using Engine;
using Engine.Net;
using NetWork;
using NetWorkPayC;

namespace Game.CustomDefine.Scripts.CardForm;

/// <summary>
/// The card charge of <paramref name="form"/>: the launch through the gateway with the form's card fields, the step
/// its answer names (web checkout, query at once, system browser, failure), the one order query and its result,
/// each for the attempt it belongs to. An answer from before the form was opened again credits or fails its own
/// pack and leaves the newer form alone.
/// </summary>
sealed class CardCharge(CreditCardUI form)
{
    const string Orange = "<color=orange>";
    static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    // What the launch sends about the card and its holder; dropped from the request once it is answered.
    static readonly ImmutableArray<string> CardKeys = ["card_number", "cvc", "year", "month", "first_name", "last_name", "email"];

    static List<(string? OrderNo, CreditCardUI.Attempt Attempt)> browserOrders => OrderBook.Current.CardBrowserOrders;

    // ---- launch ----

    public void Launch(CreditCardUI.Attempt attempt)
    {
        var record = attempt.Record!;
        LaunchCreditCardRequest? request = null;
        request = new LaunchCreditCardRequest(text => OnLaunchAnswer(attempt, request!, text));
        request.AddParam("app_order_id", record.app_order_id);
        request.AddParam("amount", record.amount);
        request.AddParam("callback_url", record.call_back_url);
        request.AddParam("currency", record.currency);
        request.AddParam("country", CreditCardUI.Country);
        request.AddParam("card_number", form.if_cardnumber.ToCardNumber);
        request.AddParam("cvc", form.if_cardcvc.Value);
        var date = form.if_carddate.Value;
        var pieces = date.Split('/');
        request.AddParam("year", NoticeInputField.ExpiryYear(date));
        request.AddParam("month", pieces[0]);
        request.AddParam("first_name", form.if_firstname.Value);
        request.AddParam("last_name", form.if_lastname.Value);
        request.AddParam("email", form.if_email.Value);
        request.AddParam("white_list", "");
        request.waitName = CreditCardUI.WaitName;
        request.Post();
    }

    void OnLaunchAnswer(CreditCardUI.Attempt attempt, LaunchCreditCardRequest request, string text)
    {
        // Every attempt of the request is over once it answers; its card fields have nothing left to do.
        request.Params.RemoveAll(p => CardKeys.Contains(p.Key));

        var answer = PayCenterResponse.ToObject<LaunchCreditCardResponse>(text);
        form.launchCreditCardPayResponse = answer;
        // A success without data names no step and no order: it is taken as the failure it amounts to.
        if (answer.IsFailed || answer.data is null)
        {
            Log.Info(string.Format(Invariant, "{0}OnConfirm_PayC: status={1} {2}</color>", Orange, answer.Status, answer.ErrorString()));
            ConfirmCommit(attempt, answer.data?.order_no);
            return;
        }
        Log.Info("<color=purple>OnConfirm_PayC.order_no => " + answer.data.order_no + "</color>");
        OnSelectChargeStep_PayC(attempt, answer.data);
    }

    void OnSelectChargeStep_PayC(CreditCardUI.Attempt attempt, LaunchCreditCardResponse.Data data)
    {
        switch (data.step)
        {
            case "wait_form":
                HelperFuncs.ShowNotification(CreditCardUI.FailedNotice);
                ChargeFailed(attempt);
                break;
            case "webview":
                OpenWebCheckout(attempt, data);
                break;
            case "complete":
                ConfirmCommit(attempt, data.order_no);
                break;
            case "browser":
                OpenBrowser(attempt, data);
                break;
        }
    }

    void OpenWebCheckout(CreditCardUI.Attempt attempt, LaunchCreditCardResponse.Data data)
    {
        if (!IsServerPageAddress(data.url))
        {
            Log.Warning("CreditCardUI: the checkout page address is not an absolute https address (plain http only on this machine); the charge fails");
            FailStep(attempt);
            return;
        }
        if (WebViewCanvas.Instance.OrNull() is not { } screen)
        {
            Log.Error("CreditCardUI: no web checkout screen to show the card checkout in; the charge fails");
            FailStep(attempt);
            return;
        }
        var record = attempt.Record!;
        screen.Show(attempt.Commodity!, new WebViewParams
        {
            order_no = data.order_no ?? "",
            order_id = record.app_order_id ?? "",
            url = data.url!,
            charge_id = record.charge_id,
            // Without end sub-strings the page never ends by itself, but closing it still confirms the order.
            sub_string = data.monitor?.sub_string ?? [],
            // No helpers means no scripts to inject, which an empty list says without a null to trip over.
            javascripts = data.HelperToJavaScript() ?? [],
            deposite_type = CreditCardUI.ChannelKey,
            currency = record.currency ?? CreditCardUI.Currency,
        });
    }

    void OpenBrowser(CreditCardUI.Attempt attempt, LaunchCreditCardResponse.Data data)
    {
        if (!IsServerPageAddress(data.url))
        {
            Log.Warning("CreditCardUI: the browser address is not an absolute https address (plain http only on this machine); the charge fails");
            FailStep(attempt);
            return;
        }
        // Recorded before the browser opens: the app may go to the background inside the call, and the player may
        // pay in the browser long after this run has ended.
        if (!OrderJournal.Launched(OrderRoute.Gateway, data.order_no, attempt.Commodity!, CreditCardUI.ChannelKey))
        {
            // What cannot be written down could be paid in the browser and lost: the browser does not open.
            FailStep(attempt);
            Toast.Instance.OrNull()?.ShowToast(PaidOrders.CannotSaveToast);
            return;
        }
        browserOrders.Add((data.order_no, attempt));
        CreditCardUI.IsBrowserMode = true;
        if (Device.OpenUrl(data.url!)) return;
        OrderJournal.Settled(OrderRoute.Gateway, data.order_no);
        browserOrders.RemoveAt(browserOrders.Count - 1);
        CreditCardUI.IsBrowserMode = browserOrders.Count > 0;
        Log.Warning("CreditCardUI: the system browser could not be opened; the charge fails");
        FailStep(attempt);
    }

    /// <summary>An address a server gave for the player to open: absolute http(s), and https unless it is this machine.</summary>
    static bool IsServerPageAddress(string? url) => TransportPolicy.IsAllowedBaseUrl(url);

    /// <summary>The app came back: each order sent to the system browser is queried once.</summary>
    public void OnApplicationPause(bool paused)
    {
        if (paused || !CreditCardUI.IsBrowserMode) return;
        CreditCardUI.IsBrowserMode = false;
        // Each order is queried once: the ones sent to the browser, not whatever was launched last.
        var due = browserOrders.ToArray();
        browserOrders.Clear();
        foreach (var (orderNo, attempt) in due) ConfirmCommit(attempt, orderNo);
    }

    // ---- order query ----

    /// <summary>The one order query for <paramref name="order_no"/>, for the attempt it belongs to.</summary>
    public void ConfirmCommit(CreditCardUI.Attempt attempt, string? order_no)
    {
        if (string.IsNullOrEmpty(order_no))
        {
            DebugLog.Log("ConfirmCommit_PayC order_no = null");
            HelperFuncs.ShowNotification(CreditCardUI.FailedNotice);
            return;
        }
        if (attempt.Commodity is { } pack) OrderJournal.Launched(OrderRoute.Gateway, order_no, pack, CreditCardUI.ChannelKey);
        var request = new QueryOrderRequest(order_no, text => OnQueryAnswer(attempt, order_no, text));
        request.waitName = CreditCardUI.WaitName;
        request.Get();
    }

    void OnQueryAnswer(CreditCardUI.Attempt attempt, string order_no, string text)
    {
        var response = PayCenterResponse.ToObject<QueryOrderResponse>(text);
        if (response.IsFailed)
        {
            HelperFuncs.ShowNotification(CreditCardUI.FailedNotice);
            ChargeFailed(attempt);
            OrderJournal.StillOpen(OrderRoute.Gateway, order_no);
            return;
        }
        ConfirmResult(attempt, order_no, response);
    }

    /// <summary>Acts on a valid order answer for the attempt it belongs to.</summary>
    public void ConfirmResult(CreditCardUI.Attempt attempt, string? order_no, QueryOrderResponse response)
    {
        // Paid means paid for this very order: an answer about another order credits nothing.
        if (response.IsPaidFor(order_no))
        {
            var current = attempt.Opening == CreditCardUI.opening;
            if (current) form.backShowUI = "";
            if (attempt.Commodity is { } pack) Functions()?.OnChargeSucc(pack, order_no, OrderRoute.Gateway);
            else Log.Warning("CreditCardUI: a paid order without a pack; no success to report");
            if (current) form.ClosePanel();
            return;
        }
        Log.Info(string.Format(Invariant, "{0}ConfirmResult: status={1} error_code={2} tips_msg={3}</color>",
            Orange, response.data?.status.ToString(Invariant) ?? "", response.error?.error_code.ToString(Invariant) ?? "", response.error?.error_msg ?? ""));
        HelperFuncs.ShowNotification(CreditCardUI.FailedNotice);
        ChargeFailed(attempt);
        // An order still open (the player has not finished paying in the browser) stays written down: a later
        // payment is still found.
        OrderJournal.Answered(OrderRoute.Gateway, order_no, response.data?.status);
    }

    // ---- reporting ----

    // A step that cannot go on ends the purchase as failed, with the notice the other failures give.
    void FailStep(CreditCardUI.Attempt attempt)
    {
        HelperFuncs.ShowNotification(CreditCardUI.FailedNotice);
        ChargeFailed(attempt);
    }

    static void ChargeFailed(CreditCardUI.Attempt attempt)
    {
        if (attempt.Commodity is not { } pack)
        {
            Log.Warning("CreditCardUI: a failed charge without a pack; no failure to report");
            return;
        }
        Functions()?.OnChargeFailed(pack, 0, null, false);
    }

    static FunctionDefine? Functions()
    {
        var holder = FunctionDefine.Instance.OrNull();
        if (holder == null) Log.Warning("CreditCardUI: no charge settings holder to report the charge to");
        return holder;
    }
}
