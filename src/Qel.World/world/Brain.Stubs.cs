namespace Qel.World;

// Calls the horse makes into the world controller, until the controller's own features land.
public partial class Brain
{
    public void LookAt() { }
    public void setNPCText() { }
    public void closeNPC() { }
    public void adSetup(int points) { }
}
