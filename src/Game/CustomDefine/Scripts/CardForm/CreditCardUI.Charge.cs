using System.Globalization;
using Engine;
using Engine.Net;
using NetWork;
using NetWorkPayC;

namespace Game.CustomDefine.Scripts.CardForm;

// The card charge: the launch through the gateway, its step (web checkout, query at once, system browser, failure),
// the one order query and its result, each for the attempt it belongs to.
public sealed partial class CreditCardUI
{
    // ---- launch ----

    /// <summary>The confirm button.</summary>
    public void OnConfirm() => OnConfirm_PayC();

    void OnConfirm_PayC()
    {
        // The checks run once a frame; a text changed since this frame's checks has passed none of them, so a
        // press that comes before the next check sends nothing.
        if (changedSinceCheck || checkCount != 6)
        {
            btn_confirm.Interactable = false;
            return;
        }
        if (commodity is not { } pack)
        {
            Log.Error("CreditCardUI: confirm without a pack; the form was not opened through Show");
            return;
        }
        // The card may be charged by the launch itself: nothing is sent unless its order can be written down.
        if (!PaidOrders.CanSaveForPurchase("CreditCardUI")) return;
        var record = new DepositChargeData
        {
            name = ChannelKey,
            method = "",
            merchant_id = "",
            app_order_id = HelperFuncs.GenerateOrderId(HelperFuncs.GetUserId()),
            amount = pack.amount,
            call_back_url = FunctionDefine.Instance.OrNull()?.cardCallbackUrl ?? "",
            currency = Currency,
            charge_id = pack.id,
        };
        LaunchCharge_PayC(new Attempt(pack, opening, record));
    }

    void LaunchCharge_PayC(Attempt attempt)
    {
        var record = attempt.Record!;
        LaunchCreditCardRequest? request = null;
        request = new LaunchCreditCardRequest(text => OnLaunchAnswer(attempt, request!, text));
        request.AddParam("app_order_id", record.app_order_id);
        request.AddParam("amount", record.amount);
        request.AddParam("callback_url", record.call_back_url);
        request.AddParam("currency", record.currency);
        request.AddParam("country", Country);
        request.AddParam("card_number", if_cardnumber.ToCardNumber);
        request.AddParam("cvc", if_cardcvc.Value);
        var date = if_carddate.Value;
        var pieces = date.Split('/');
        request.AddParam("year", NoticeInputField.ExpiryYear(date));
        request.AddParam("month", pieces[0]);
        request.AddParam("first_name", if_firstname.Value);
        request.AddParam("last_name", if_lastname.Value);
        request.AddParam("email", if_email.Value);
        request.AddParam("white_list", "");
        request.waitName = WaitName;
        request.Post();
    }

    void OnLaunchAnswer(Attempt attempt, LaunchCreditCardRequest request, string text)
    {
        // Every attempt of the request is over once it answers; its card fields have nothing left to do.
        request.Params.RemoveAll(p => CardKeys.Contains(p.Key));

        var answer = PayCenterResponse.ToObject<LaunchCreditCardResponse>(text);
        launchCreditCardPayResponse = answer;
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

    void OnSelectChargeStep_PayC(Attempt attempt, LaunchCreditCardResponse.Data data)
    {
        switch (data.step)
        {
            case "wait_form":
                HelperFuncs.ShowNotification(FailedNotice);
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

    void OpenWebCheckout(Attempt attempt, LaunchCreditCardResponse.Data data)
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
            deposite_type = ChannelKey,
            currency = record.currency ?? Currency,
        });
    }

    void OpenBrowser(Attempt attempt, LaunchCreditCardResponse.Data data)
    {
        if (!IsServerPageAddress(data.url))
        {
            Log.Warning("CreditCardUI: the browser address is not an absolute https address (plain http only on this machine); the charge fails");
            FailStep(attempt);
            return;
        }
        // Recorded before the browser opens: the app may go to the background inside the call, and the player may
        // pay in the browser long after this run has ended.
        if (!OrderJournal.Launched(OrderRoute.Gateway, data.order_no, attempt.Commodity!, ChannelKey))
        {
            // What cannot be written down could be paid in the browser and lost: the browser does not open.
            FailStep(attempt);
            Toast.Instance.OrNull()?.ShowToast(PaidOrders.CannotSaveToast);
            return;
        }
        browserOrders.Add((data.order_no, attempt));
        IsBrowserMode = true;
        if (Device.OpenUrl(data.url!)) return;
        OrderJournal.Settled(OrderRoute.Gateway, data.order_no);
        browserOrders.RemoveAt(browserOrders.Count - 1);
        IsBrowserMode = browserOrders.Count > 0;
        Log.Warning("CreditCardUI: the system browser could not be opened; the charge fails");
        FailStep(attempt);
    }

    /// <summary>An address a server gave for the player to open: absolute http(s), and https unless it is this machine.</summary>
    static bool IsServerPageAddress(string? url) => TransportPolicy.IsAllowedBaseUrl(url);

    void OnApplicationPause(bool paused)
    {
        if (paused || !IsBrowserMode) return;
        IsBrowserMode = false;
        // Each order is queried once: the ones sent to the browser, not whatever was launched last.
        var due = browserOrders.ToArray();
        browserOrders.Clear();
        foreach (var (orderNo, attempt) in due) ConfirmCommit(attempt, orderNo);
    }

    // ---- order query ----

    /// <summary>The one order query for <paramref name="order_no"/>, for the pack of the open form.</summary>
    public void ConfirmCommit_PayC(string? order_no) => ConfirmCommit(CurrentAttempt(), order_no);

    /// <summary>Acts on a valid order answer for the pack of the open form.</summary>
    public void ConfirmResult_PayC(string? order_no, QueryOrderResponse response) => ConfirmResult(CurrentAttempt(), order_no, response);

    Attempt CurrentAttempt() => new(commodity, opening, null);

    void ConfirmCommit(Attempt attempt, string? order_no)
    {
        if (string.IsNullOrEmpty(order_no))
        {
            DebugLog.Log("ConfirmCommit_PayC order_no = null");
            HelperFuncs.ShowNotification(FailedNotice);
            return;
        }
        if (attempt.Commodity is { } pack) OrderJournal.Launched(OrderRoute.Gateway, order_no, pack, ChannelKey);
        var request = new QueryOrderRequest(order_no, text => OnQueryAnswer(attempt, order_no, text));
        request.waitName = WaitName;
        request.Get();
    }

    void OnQueryAnswer(Attempt attempt, string order_no, string text)
    {
        var response = PayCenterResponse.ToObject<QueryOrderResponse>(text);
        if (response.IsFailed)
        {
            HelperFuncs.ShowNotification(FailedNotice);
            ChargeFailed(attempt);
            OrderJournal.StillOpen(OrderRoute.Gateway, order_no);
            return;
        }
        ConfirmResult(attempt, order_no, response);
    }

    void ConfirmResult(Attempt attempt, string? order_no, QueryOrderResponse response)
    {
        // Paid means paid for this very order: an answer about another order credits nothing.
        if (response.IsPaidFor(order_no))
        {
            var current = attempt.Opening == opening;
            if (current) backShowUI = "";
            if (attempt.Commodity is { } pack) Functions()?.OnChargeSucc(pack, order_no, OrderRoute.Gateway);
            else Log.Warning("CreditCardUI: a paid order without a pack; no success to report");
            if (current) ClosePanel();
            return;
        }
        Log.Info(string.Format(Invariant, "{0}ConfirmResult: status={1} error_code={2} tips_msg={3}</color>",
            Orange, response.data?.status.ToString(Invariant) ?? "", response.error?.error_code.ToString(Invariant) ?? "", response.error?.error_msg ?? ""));
        HelperFuncs.ShowNotification(FailedNotice);
        ChargeFailed(attempt);
        // An order still open (the player has not finished paying in the browser) stays written down: a later
        // payment is still found.
        OrderJournal.Answered(OrderRoute.Gateway, order_no, response.data?.status);
    }

    // ---- reporting ----

    // A step that cannot go on ends the purchase as failed, with the notice the other failures give.
    void FailStep(Attempt attempt)
    {
        HelperFuncs.ShowNotification(FailedNotice);
        ChargeFailed(attempt);
    }

    static void ChargeFailed(Attempt attempt)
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
