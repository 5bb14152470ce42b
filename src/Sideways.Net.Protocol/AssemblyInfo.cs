namespace Sideways.Net.Protocol;
