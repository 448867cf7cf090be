namespace Engine;

/// <summary>One row of an open drop-down list: a click on it chooses its item.</summary>
internal sealed class TkPopupListItem : MonoBehaviour, ITkClickHandler
{
    private TkPopupList? owner;
    private string item = string.Empty;

    public void Bind(TkPopupList list, string text)
    {
        owner = list;
        item = text;
    }

    public void OnClick()
    {
        if (owner != null)
            owner.Choose(item);
    }
}
