namespace Kerbhopper.Game;

/// <summary>
/// The wear operations a bot's brain uses to dress its skater: the body model, skin colour, silhouette and the
/// clothes of the human bodies. The skater's look component provides them; without one a bot keeps its body.
/// </summary>
public interface IBotLook : ISkaterLook
{
    /// <summary>Body type <paramref name="n"/>; "keep" keeps the silhouette.</summary>
    void ChangePersons(int n, string tp);
    void ChangeColorPersons(int n);
    /// <summary>Chooses the silhouette that matches the clothes.</summary>
    void DesideBody();
    void ChangeHeads(int n);
    void ChangeColorHeads(int n);
    void ChangeTops(int n);
    void ChangeColorTops(int n);
    void ChangePants(int n);
}
