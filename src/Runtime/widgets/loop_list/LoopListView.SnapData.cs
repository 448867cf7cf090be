namespace XOrinCore;

public partial class LoopListView
{
    /// <summary>Where a snap glide stands and where it heads.</summary>
    public class SnapData
    {
        public SnapStatus snapStatus = SnapStatus.NoTargetSet;
        public int snapTargetIndex;

        /// <summary>The distance to cover: the target's distance to the viewport's snap point when the glide started.</summary>
        public float targetSnapVal;

        public float curSnapVal;

        /// <summary>The target was set by the game code.</summary>
        public bool isForceSnapTo;

        /// <summary>The forced target is not shown yet: a shown item in its direction stands in.</summary>
        public bool isTempTarget;

        public int tempTargetIndex = -1;

        /// <summary>Speed limit of a forced glide; 0 or less for the view's default.</summary>
        public float moveMaxAbsVec = -1f;

        public void Clear()
        {
            snapStatus = SnapStatus.NoTargetSet;
            isForceSnapTo = false;
            tempTargetIndex = -1;
            moveMaxAbsVec = -1f;
        }
    }
}
