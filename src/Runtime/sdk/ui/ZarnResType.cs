namespace ZarnSpace;

/// <summary>How <see cref="ZarnUI.Init{T}"/> makes an SDK view or service object.</summary>
public enum ZarnResType
{
    /// <summary>A copy of the template resource at the path.</summary>
    Template = 0,

    /// <summary>A new empty object named by the path.</summary>
    Plain = 1,
}
