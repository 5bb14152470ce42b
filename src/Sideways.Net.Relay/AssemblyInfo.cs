namespace Sideways.Net.Relay;
