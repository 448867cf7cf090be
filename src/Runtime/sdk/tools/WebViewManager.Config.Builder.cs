/*
 * Collects the settings of a web view page in one Config, which Build hands out for
 * ToolSDK.ShowWebview. The setters write straight into that object and can be chained in any
 * order. SetUrl is the one that does more: it reads the login identity from ZarnSDKCache at the
 * moment of the call and adds it to the address, so the login values must be in place before it.
 */
namespace ZarnSpace;

public sealed partial class WebViewManager
{
    public sealed partial class Config
    {
        /// <summary>Builds a <see cref="Config"/>; every setter returns the builder.</summary>
        public sealed class Builder
        {
            /// <summary>
            /// Paired by index with the values array in WithIdentity; a key added or moved here
            /// needs the same change there.
            /// </summary>
            private static readonly string[] IdentityKeys = ["zarn_uid", "zarn_token", "channel_id", "channel_uid"];

            private readonly Config config = new();

            /// <summary>
            /// The page address with the login identity appended: each of "zarn_uid", "zarn_token", "channel_id" and
            /// "channel_uid" the address does not already carry and the login has a value for.
            /// </summary>
            public Builder SetUrl(string url)
            {
                config.Url = WithIdentity(url ?? string.Empty);
                return this;
            }

            public Builder SetTittle(string tittle)
            {
                config.Tittle = tittle;
                return this;
            }

            public Builder IsModal(bool isModal)
            {
                config.IsModal = isModal;
                return this;
            }

            public Builder SetOrientation(int orientation)
            {
                config.ContentOrientation = orientation;
                return this;
            }

            public Builder ShowBar(bool show)
            {
                config.IsNeedShowBar = show;
                return this;
            }

            public Builder ShowBtnBack(bool show) => Button(BtnBack, show);

            public Builder ShowBtnForWard(bool show) => Button(BtnForward, show);

            public Builder ShoeBtnRefresh(bool show) => Button(BtnRefresh, show);

            public Builder ShowBtnCancel(bool show) => Button(BtnCancel, show);

            /// <summary>
            /// Stores absolute sizes beside the scales of SetPercentage; neither setter clears what
            /// the other stored.
            /// </summary>
            public Builder SetSize(double absWidth, double absHeight)
            {
                config.AbsoluteWidth = absWidth;
                config.AbsoluteHeight = absHeight;
                return this;
            }

            public Builder SetPercentage(double widthScale, double heightScale)
            {
                config.WidthScale = widthScale;
                config.HeightScale = heightScale;
                return this;
            }

            public Builder SetPresetSizeMode(string presetSize)
            {
                config.PresetSize = presetSize;
                return this;
            }

            /// <summary>
            /// Hands out the builder's own object, not a copy, so a setter called afterwards still
            /// changes the Config already returned.
            /// </summary>
            public Config Build() => config;

            // A hidden button stays hidden: showing is the default, so true has nothing to undo.
            private Builder Button(string name, bool show)
            {
                // Takes the name out of the buttons to display, so a button that no setter
                // mentions keeps its default.
                if (!show)
                    config.DisplayBtns.Remove(name);
                return this;
            }

            // Values are percent-encoded: a token holding "&", "#" or "=" must not add or cut parameters.
            private static string WithIdentity(string url)
            {
                string[] values = [ZarnSDKCache.zarn_uid, ZarnSDKCache.zarn_token, ZarnSDKCache.channel_id, ZarnSDKCache.channel_uid];
                var address = url;
                for (int i = 0; i < IdentityKeys.Length; i++)
                {
                    string key = IdentityKeys[i];
                    // The leading "?" or "&" makes this match whole names only: "my_channel_id="
                    // does not count as "channel_id". Case matters. A value already in the address
                    // wins over the login's.
                    if (address.Contains("?" + key + "=", StringComparison.Ordinal) || address.Contains("&" + key + "=", StringComparison.Ordinal))
                        continue;
                    // A blank login value is left out entirely, so no empty parameter is added.
                    if (string.IsNullOrWhiteSpace(values[i]))
                        continue;
                    // The separator is chosen anew for each key, as the address grows. "page" with
                    // uid 7 and token "a&b" becomes "page?zarn_uid=7" and then
                    // "page?zarn_uid=7&zarn_token=a%26b".
                    address += (address.Contains('?') ? "&" : "?") + key + "=" + Uri.EscapeDataString(values[i]);
                }
                return address;
            }
        }
    }
}
