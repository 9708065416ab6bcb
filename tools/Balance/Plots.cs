namespace Balance;

public static class Plots
{
    public static void Draw(string dir, Survey[] surveys, Survey[]? landed, Sweep sweep)
    {
    }
}
