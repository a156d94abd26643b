using System.Security.Cryptography;
using System.Text;
using Engine;
using NetWork;

namespace NetWorkPayC;

/// <summary>
/// The answer to a card launch: the next step, the checkout page, the form fields still to ask for and the
/// page scripts ("helpers") that the web checkout injects, each encrypted under the app secret.
/// </summary>
public class LaunchCreditCardResponse : PayCenterResponse
{
    public Data? data;

    public class Data
    {
        /// <summary>"webview", "complete", "browser", "wait_form" or another step.</summary>
        public string? step;
        public string? order_no;
        public string? app_order_id;
        public string? url;
        public int status;
        public NetWork.Monitor? monitor;
        public Field[]? fields;
        public string? request_id;
        public Helper[]? helpers;

        /// <summary>
        /// The page scripts, deciphered, in helper order: null when the answer has no helpers, else one script
        /// per usable helper (possibly none). A helper's content is its IV text, "#", and the Base64 of the
        /// AES-CBC encryption under the app secret; one that does not decipher is skipped.
        /// The scripts are never written anywhere.
        /// </summary>
        public JavaScript[]? HelperToJavaScript()
        {
            if (helpers is not { Length: > 0 }) return null;
            var secret = FunctionDefine.Instance.OrNull()?.payCenterAppSecret ?? "";
            var scripts = new List<JavaScript>();
            foreach (var helper in helpers)
            {
                if (helper is null || string.IsNullOrEmpty(helper.sub_string) || string.IsNullOrEmpty(helper.content)) continue;
                var parts = helper.content.Split('#');
                if (parts.Length != 2) continue;
                var script = new AESTool(secret, parts[0], CipherMode.CBC, PaddingMode.PKCS7).Decipher(parts[1]);
                if (script is null) continue;
                scripts.Add(new JavaScript { sub_string = helper.sub_string, script = script });
            }
            return [.. scripts];
        }
    }

    /// <summary>A form field the gateway still wants.</summary>
    public class Field
    {
        public string? key;
        public string? type;
        public string? title;
        public string? placeholder;
    }

    /// <summary>One page script as the gateway sends it: the page's address part and the encrypted script.</summary>
    public class Helper
    {
        public string? sub_string;
        public string? content;
    }
}
