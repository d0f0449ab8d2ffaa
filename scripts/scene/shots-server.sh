# Sourced by the screenshot scripts that need several players on one server: builds the game and the server,
# starts the server on a free port with its data in a fresh work folder, and stops it (and removes the folder)
# when the calling script exits. Sets: work (the work folder), url (the server's address), server (its pid).
work="$(mktemp -d)"
dotnet build src/Kerbhopper/Kerbhopper.csproj -c Release -nologo -v quiet
dotnet build src/Kerbhopper.Server/Kerbhopper.Server.csproj -c Release -nologo -v quiet
port="$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])')"
url="http://127.0.0.1:$port"
dotnet src/Kerbhopper.Server/bin/Release/net10.0/Kerbhopper.Server.dll --urls "$url" --Kerbhopper:DataDir "$work/server" \
  >"$work/server.log" 2>&1 &
server=$!
trap 'kill "$server" 2>/dev/null || true; rm -rf "$work"' EXIT
for _ in $(seq 1 100); do
  curl -s -o /dev/null "$url/" && break
  sleep 0.2
done
