using Engine;

/// <summary>One object of an orientation list: shown in that orientation, hidden in the other.</summary>
[Serializable]
public class OrientationChangeRow
{
    public GameObject? gameObject;

    OrientationChangedManager.Orientation activeInOrientation;

    public OrientationChangeRow() { }

    public OrientationChangeRow(GameObject? gameObject) => this.gameObject = gameObject;

    public void setOrientation(OrientationChangedManager.Orientation orientation) => activeInOrientation = orientation;

    public OrientationChangedManager.Orientation getOrientation() => activeInOrientation;
}
