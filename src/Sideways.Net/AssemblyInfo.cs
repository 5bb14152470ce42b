namespace Sideways.Net;
