#!/usr/bin/env bash
# Builds the game and its content, starts the local servers on a free loopback port and runs the player against
# them; the arguments go to the player (--headless, --quit-on-log TEXT, --timeout SECONDS, ...). The servers stop
# when the player does, and the script exits with the player's exit code.
set -euo pipefail
cd "$(dirname "$0")"

dotnet tool restore >/dev/null
dotnet build MyGame.slnx -nologo -v quiet
dotnet mysteryshop-content --content content --out out/content

log=out/devserver.log
dotnet mysteryshop-devserver --port 0 --hotfix HotFix/bin/Debug/net10.0/HotFix_Project.dll \
    --content out/content/server --data out/server-data >"$log" 2>&1 &
server=$!
trap 'kill "$server" 2>/dev/null || true; wait "$server" 2>/dev/null || true' EXIT

url=""
for _ in $(seq 1 1200); do
    url=$(sed -n 's/^Cloud configuration: //p' "$log")
    [ -n "$url" ] && break
    if ! kill -0 "$server" 2>/dev/null; then
        echo "the local servers stopped:" >&2
        cat "$log" >&2
        exit 1
    fi
    sleep 0.1
done
if [ -z "$url" ]; then
    echo "the local servers did not start within 2 minutes:" >&2
    cat "$log" >&2
    exit 1
fi

set +e
dotnet Player/bin/Debug/net10.0/MyGame.dll --cloud-config-url "$url" --data-dir out/player-data "$@"
code=$?
exit $code
