using System.Text;
using Engine;

namespace Kestrow
{
    public static partial class AppConstants
    {
        /// <summary>The maker's feedback address; a setting (content/config/app.json), not code. Empty: no mail path.</summary>
        public static string SupportEmail => global::App.AppConfig.Current.SupportEmail;
        public const string SupportEmailSubject = "FeedBack - Wobbo Matching Games";
    }

    /// <summary>Builds the feedback e-mail link with device information and hands it to the URL opener.</summary>
    public sealed class EmailHandler : Component
    {
        /// <summary>Whether the maker set an address to write to; without one the mail path is hidden.</summary>
        public static bool HasSupportAddress => !string.IsNullOrWhiteSpace(AppConstants.SupportEmail);

        public void SendEmail(string userMessage) => SendEmail(userMessage, null);

        /// <summary>The same; <paramref name="done"/> learns whether the mail really opened.</summary>
        public void SendEmail(string userMessage, Action<bool>? done)
        {
            if (!HasSupportAddress)
            {
                Log.Info("No support address is set; no feedback mail is written");
                done?.Invoke(false);
                return;
            }
            var body = new StringBuilder(userMessage);
            for (int i = 0; i < 11; i++) body.Append("\r\n");
            body.Append(GetSystemInfo());
            var link = "mailto:" + AppConstants.SupportEmail + "?subject=" + AppConstants.SupportEmailSubject + "&body=" + MyEscapeUrl(body.ToString());
            global::App.LinkDoor.Open(link, done);
        }

        /// <summary>Percent-encodes the UTF-8 bytes (a space as "%20", never "+").</summary>
        static string MyEscapeUrl(string url) => FormEscape(url).Replace("+", "%20");

        /// <summary>Form-style escaping: letters, digits and -_.!*'() stay, a space becomes "+", the rest is %XX.</summary>
        internal static string FormEscape(string s)
        {
            var sb = new StringBuilder();
            foreach (var b in Encoding.UTF8.GetBytes(s))
            {
                char c = (char)b;
                if (char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' or '!' or '*' or '\'' or '(' or ')') sb.Append(c);
                else if (c == ' ') sb.Append('+');
                else sb.Append('%').Append(b.ToString("x2"));
            }
            return sb.ToString();
        }

        internal static string GetSystemInfo()
        {
            var d = global::App.AppServices.Device;
            return "~~~~~ SUPPORT INFORMATION ~~~~~\r\nApplication: " + d.ProductName +
                   "\r\nApp Version: " + d.Version +
                   "\r\nDevice Model: " + d.DeviceModel +
                   "\r\nArchitecture: " + d.ProcessorType +
                   "\r\nOS: " + d.OperatingSystem +
                   "\r\nMemory: " + d.MemoryMB +
                   "\r\n~~~~~~~~~~~~~~~~~~~~~~~~~~~~~~~\r\n\r\n";
        }
    }
}
