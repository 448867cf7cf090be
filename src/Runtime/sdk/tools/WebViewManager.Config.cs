namespace ZarnSpace;

public sealed partial class WebViewManager
{
    /// <summary>What the web view shows and how.</summary>
    public sealed partial class Config
    {
        public string Url { get; set; } = string.Empty;

        public string Tittle { get; set; } = string.Empty;

        public bool IsModal { get; set; }

        /// <summary><see cref="ContentFollow"/>, <see cref="ContentPortrait"/> or <see cref="ContentLandscape"/>.</summary>
        public int ContentOrientation { get; set; }

        public bool IsNeedShowBar { get; set; } = true;

        /// <summary>The bar's buttons, in order.</summary>
        public List<string> DisplayBtns { get; } = [BtnBack, BtnForward, BtnRefresh, BtnCancel];

        public double WidthScale { get; set; }

        public double HeightScale { get; set; }

        public double AbsoluteWidth { get; set; }

        public double AbsoluteHeight { get; set; }

        /// <summary><see cref="Full"/>, <see cref="Large"/>, <see cref="Medium"/> or <see cref="Small"/>.</summary>
        public string PresetSize { get; set; } = Medium;

        /// <summary>The form the implementations read.</summary>
        public string ToJson() => ZarnJson.Serialize(new Dictionary<string, object?>
        {
            ["url"] = Url,
            ["tittle"] = Tittle,
            ["isModal"] = IsModal,
            ["orientation"] = ContentOrientation,
            ["isNeedShowBar"] = IsNeedShowBar,
            ["displayBtns"] = DisplayBtns,
            ["absoluteWidth"] = AbsoluteWidth,
            ["absoluteHeight"] = AbsoluteHeight,
            ["widthScale"] = WidthScale,
            ["heightScale"] = HeightScale,
            ["presetSize"] = PresetSize,
        });
    }
}
