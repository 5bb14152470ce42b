namespace Sideways.Engine;
