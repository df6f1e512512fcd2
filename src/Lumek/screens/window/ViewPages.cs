using Engine;

/// <summary>
/// A page switch on a view piece: one of its named pages shows at a time. Each page is a child node of the piece
/// named in <see cref="_Pages"/>; selecting a page shows that child and hides the other pages' children.
/// </summary>
public sealed class ViewPages : Component
{
    public string _Name = "";
    public List<string> _Pages = new();

    private int _selected;

    public int SelectedIndex
    {
        get => _selected;
        set
        {
            if (value < 0 || value >= _Pages.Count) return;
            _selected = value;
            for (int i = 0; i < _Pages.Count; i++)
                Node.Find(_Pages[i])?.SetActive(i == value);
        }
    }

    public string SelectedPage => _selected < _Pages.Count ? _Pages[_selected] : "";
}
