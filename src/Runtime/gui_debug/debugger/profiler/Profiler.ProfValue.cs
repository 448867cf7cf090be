using System.Globalization;

namespace Engine.Orin.DebugGUI;

public partial class Profiler
{
    public partial class Summary
    {
        /// <summary>One line's value with the lowest and highest passed so far, and its text cached until it changes.</summary>
        public class ProfValue
        {
            private long mCurrent;
            private long mMax;
            private long mMin;
            private bool mIsDirty = true;
            private string? mTextStr;
            private readonly bool mIsTransToSizeStr;
            private bool hasValue;

            public ProfValue(bool isTransToSizeStr) => mIsTransToSizeStr = isTransToSizeStr;

            public long Current => mCurrent;

            public long Max => mMax;

            public long Min => mMin;

            /// <summary>Whether the values are byte sizes.</summary>
            public bool IsSize => mIsTransToSizeStr;

            public void SetData(long current)
            {
                // The first value sets the lowest too, 0 included.
                if (!hasValue)
                {
                    hasValue = true;
                    mMin = current;
                    mIsDirty = true;
                }
                if (current == mCurrent)
                    return;
                mIsDirty = true;
                mCurrent = current;
                mMax = Math.Max(mMax, current);
                mMin = Math.Min(mMin, current);
            }

            /// <summary>"[current, lowest, highest]", as size texts for sizes.</summary>
            public string GetString()
            {
                if (!mIsDirty && mTextStr != null)
                    return mTextStr;
                mTextStr = mIsTransToSizeStr
                    ? "[" + Size2String(mCurrent) + ", " + Size2String(mMin) + ", " + Size2String(mMax) + "]"
                    : string.Format(CultureInfo.InvariantCulture, "[{0}, {1}, {2}]", mCurrent, mMin, mMax);
                mIsDirty = false;
                return mTextStr;
            }
        }
    }
}
