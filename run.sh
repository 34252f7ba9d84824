#!/usr/bin/env bash
# Builds the game, starts the local login, game and resource servers on 127.0.0.1 in the background,
# opens the game window and stops the servers when the game exits.
# Set BUGHEROES_NO_PEERS=1 to play against servers of your own (content/config/scene.json names them).
set -euo pipefail
cd "$(dirname "$0")"
bash tools/system-packages.sh
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build Game.slnx -c Release -nologo -v q
# The game runs from a publish for this machine that carries its own runtime, compiled ahead together
# with the game's code into one composite image (ReadyToRun): the runtime's generic code over the game's
# types is then compiled ahead too, so the login screen comes up sooner than from a publish that uses
# the installed runtime (the compiler and runtime packs restore from NuGet). After a change to the code
# the image is made again, runtime and all (about a minute). The publish builds in folders of its own
# beside each project (obj/run/, bin/run/), so the plain Release build's outputs, and those of a
# publish of another kind, are left as they are.
client_dir=artifacts/client
dotnet publish src/Client/Client.csproj -c Release --use-current-runtime --self-contained true \
  -p:PublishReadyToRun=true -p:PublishReadyToRunComposite=true \
  -p:IntermediateOutputPath=obj/run/ -p:OutputPath=bin/run/ -nologo -v q -o "$client_dir"
peers_pid=""
stop_peers() {
  if [ -n "$peers_pid" ]; then
    kill "$peers_pid" 2>/dev/null || true
    wait "$peers_pid" 2>/dev/null || true
  fi
}
trap stop_peers EXIT INT TERM
if [ "${BUGHEROES_NO_PEERS:-0}" != "1" ]; then
  peers_log=$(mktemp)
  dotnet tools/LocalPeers/bin/Release/net10.0/LocalPeers.dll --content "$client_dir/content" >"$peers_log" 2>&1 &
  peers_pid=$!
  # The client's first request goes out as soon as the window opens: wait until the servers listen.
  for _ in $(seq 1 100); do
    grep -q "resource server" "$peers_log" && break
    kill -0 "$peers_pid" 2>/dev/null || { cat "$peers_log" >&2; echo "the local servers did not start" >&2; exit 1; }
    sleep 0.1
  done
  cat "$peers_log"
  # The servers' test store stands in for the real-money store (no payment; the servers check its receipts).
  export BUGHEROES_LOCAL_STORE=http://127.0.0.1:18202/store
fi
dotnet "$client_dir/Client.dll" "$@"
