using Engine;

namespace Game.CustomDefine.Scripts.Deposit;

/// <summary>
/// A contact-us button: it hands the prepared support e-mail to the mail application, then closes the panel
/// that holds it (the button's parent).
/// </summary>
public class ContactUsUI : Component
{
    public const string SupportEmailBody = SupportEmail.SupportEmailBody;

    public Button? contactUsBtn;

    protected override void Awake()
    {
        contactUsBtn = SceneObject.GetComponent<Button>();
        if (contactUsBtn == null)
        {
            Log.Warning($"ContactUsUI '{Name}': no button on the object");
            return;
        }
        contactUsBtn.OnClick.RemoveAllListeners();
        contactUsBtn.OnClick.AddListener(OnContactUsBtn);
    }

    public static void SendServiceEmail() => SupportEmail.SendServiceEmail();

    public void OnContactUsBtn()
    {
        SendServiceEmail();
        Transform.Parent?.SceneObject.SetActive(false);
    }
}
